/*
 * Keeps a player's name, lobby state and round data as plain fields. The bool properties are views
 * over the bits of State and stay out of the JSON, so State alone carries them.
 */
using Newtonsoft.Json;

namespace Quietstep.Party;

public sealed class Player : GameClient
{
    public const int MaxNameLength = 20;
    public const string PlayerNamePreference = "PlayerName";

    public string Name = "";
    public PlayerState State = PlayerState.NotReady;
    public string RoundData = "";

    // Init and SetName read and keep the name in the device's preferences: PlayerPreferences in the game.

    public static string Truncate(string? name)
    {
        name ??= "";
        return name.Length > MaxNameLength ? name.Substring(0, MaxNameLength) : name;
    }

    [JsonIgnore] public bool ReadyToPlay { get => Has(PlayerState.ReadyToPlay); set => SetBit(PlayerState.ReadyToPlay, value); }
    [JsonIgnore] public bool Downloading { get => Has(PlayerState.Downloading); set => SetBit(PlayerState.Downloading, value); }
    [JsonIgnore] public bool Loading { get => Has(PlayerState.Loading); set => SetBit(PlayerState.Loading, value); }

    bool Has(PlayerState bit) => (State & bit) != 0;

    /// <summary>
    /// Clears the bit, then restores it if value is true; other bits survive: 3 with Loading set to
    /// false gives 1.
    /// </summary>
    void SetBit(PlayerState bit, bool value) => State = (State & ~bit) | (value ? bit : 0);

    /// <summary>
    /// Copies field by field, so a new field must be added here too.
    /// </summary>
    public Player Copy() => new() { Id = Id, Name = Name, State = State, RoundData = RoundData };
}
