/*
 * Describes why creating or joining a party failed, as an error id plus ordered named data.
 * FirebaseManager builds it with a default id, lets ToFirebaseError replace that with the server's
 * id, and adds the data before raising its failure event. ToReadableString then picks the player's
 * message by Id and looks up "GameId" and "Exception" in Data, so those keys must be spelled the
 * same on both sides.
 */
using System.Text;
using Quietstep.Client;
using static Quietstep.Protocol.PartyFunctionErrors;

namespace Quietstep.Party;

/// <summary>A failed create or join request: the server's error id (or a default one) and named data.</summary>
public sealed class FirebaseError
{
    /// <summary>
    /// Holds the caller's default until ToFirebaseError finds a server-function error and
    /// overwrites it.
    /// </summary>
    public string Id = "";

    /// <summary>Named data in the order it was added; create failures carry "Exception", joins "GameId" then "Exception".</summary>
    public readonly OrderedDictionary<string, string> Data = new(StringComparer.Ordinal);

    /// <summary>
    /// A null id becomes empty, which ToReadableString reports through its unknown-error case.
    /// </summary>
    public FirebaseError(string id) => Id = id ?? "";

    /// <summary>Adds the pair; an existing key keeps its place and takes the new value.</summary>
    public void AddData(string key, string value) => Data[key] = value;

    public override string ToString()
    {
        // Without data the id stands alone. With it, an id of "X" and a GameId of "ABCD" give "X.
        // GameId: ABCD; ", trailing space included.
        if (Data.Count == 0) return Id;
        var text = new StringBuilder(Id).Append(". ");
        foreach (var pair in Data) text.Append(pair.Key).Append(": ").Append(pair.Value).Append("; ");
        return text.ToString();
    }

    public string ToReadableString()
    {
        var code = DataOrEmpty("GameId");
        var raw = DataOrEmpty("Exception");
        var store = AppFacts.StoreName;
        // Matching is exact and case-sensitive. The two literal ids must equal the defaults passed
        // by RequestNewGame and RequestJoinGame. "Higher" means the party is newer than this
        // client, so this player has to update; "Lower" means the party's creator has to. An id
        // without a case here still reaches the player, as raw text.
        return Id switch
        {
            MaintenanceModeEnabled => "The game's servers are currently in maintenance mode. Try again in 10 or 15 minutes.",
            "NewGameRequestFailed" => "Couldn't create a party. Raw exception: " + raw,
            "JoinGameRequestFailed" => "Couldn't join party with code '" + code + "'. Raw exception: " + raw,
            NoFreeGameIds => "Couldn't create a party because the server is full. Try again later.",
            NoGameWithThisId => "Couldn't find a party with code '" + code + "'.",
            TooManyParties => "Couldn't create a party because you, or your network, already have too many open parties. Leave one and try again.",
            TooManyPartyCreations => "Couldn't create a party because too many were created from your network just now. Try again in a minute.",
            TooManyFailedJoins => "Couldn't join party with code '" + code + "' because too many wrong codes were tried from this device or network. Wait a while and try again.",
            SpectatorAlreadyInParty => "Couldn't join the party with code '" + code + "' because another big screen is already showing it.",
            PartyGameVersionHigher or PartyMultiplayerVersionHigher =>
                "Couldn't join the party with code '" + code + "' because that party was created with a newer version of the game. Update the app through " +
                store + " and try to join this party again.",
            PartyGameVersionLower or PartyMultiplayerVersionLower =>
                "Couldn't join the party with code '" + code + "' because that party was created with an older version of the game. Get the person who created this party to update the game through " +
                store + " and have someone with the latest version of the game create a party instead.",
            PartyManifestVersionHigher =>
                "Couldn't join the party with code '" + code + "' because the party was created with a newer version of the song playlist than the one you downloaded. Close, kill, and restart the app and try to join the party again.",
            PartyManifestVersionLower =>
                "Couldn't join the party with code '" + code + "' because the party was created with an older version of the song playlist than the one you downloaded. The person who created the party should close, kill, and restart their app, and you should create a new party instead.",
            _ => "Unknown error: " + Id,
        };
    }

    /// <summary>
    /// A missing key and a null value both read as empty, so a message can be built from whatever
    /// data there is; create failures, for instance, carry no GameId.
    /// </summary>
    string DataOrEmpty(string key) => Data.TryGetValue(key, out var value) ? value ?? "" : "";
}
