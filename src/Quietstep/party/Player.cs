/*
 * Holds one party member's name, state bits and round data, and ties the name to the device's
 * preferences. The ready, downloading and loading properties are views on State, so changing one
 * rewrites that field and leaves the other bits alone.
 */
using Newtonsoft.Json;
using Quietstep.Platform;

namespace Quietstep.Party;

public sealed class Player : GameClient
{
    public const int MaxNameLength = 20;
    public const string PlayerNamePreference = "PlayerName";

    public string Name = "";
    public PlayerState State = PlayerState.NotReady;
    public string RoundData = "";

    /// <summary>Phone client only: the id, and the name from preferences (simulated players are "Dev " + the id's last 4).</summary>
    public void Init(string clientId, bool simulatedPlayers = false)
    {
        Id = clientId;
        Name = ClientContext.Current.Preferences.GetString(PlayerNamePreference, "");
        // The simulated name replaces the stored one in memory only; preferences are not written.
        // An id shorter than four characters is used whole, so "ab" gives "Dev ab".
        if (simulatedPlayers && clientId != null)
            Name = "Dev " + clientId.Substring(Math.Max(0, clientId.Length - 4));
    }

    /// <summary>Keeps the first 20 characters and stores them as the device's player name.</summary>
    public void SetName(string name)
    {
        Name = Truncate(name);
        ClientContext.Current.Preferences.SetString(PlayerNamePreference, Name);
    }

    public static string Truncate(string name)
    {
        name ??= "";
        return name.Length > MaxNameLength ? name.Substring(0, MaxNameLength) : name;
    }

    /// <summary>
    /// Left out of the JSON because State already carries these bits.
    /// </summary>
    [JsonIgnore] public bool ReadyToPlay { get => Has(PlayerState.ReadyToPlay); set => SetBit(PlayerState.ReadyToPlay, value); }
    [JsonIgnore] public bool Downloading { get => Has(PlayerState.Downloading); set => SetBit(PlayerState.Downloading, value); }
    [JsonIgnore] public bool Loading { get => Has(PlayerState.Loading); set => SetBit(PlayerState.Loading, value); }

    bool Has(PlayerState bit) => (State & bit) != 0;

    /// <summary>
    /// Clears the bit, then adds it back if wanted: with State 5, switching off bit 4 leaves 1.
    /// </summary>
    void SetBit(PlayerState bit, bool value) => State = (State & ~bit) | (value ? bit : 0);

    /// <summary>
    /// A new field must be added here too, or copies will carry its default.
    /// </summary>
    public Player Copy() => new() { Id = Id, Name = Name, State = State, RoundData = RoundData };
}
