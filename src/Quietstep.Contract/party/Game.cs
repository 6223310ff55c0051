/*
 * Models the party record as one object whose maps are keyed by id, and repairs it after reading,
 * so that code using it finds no null maps and finds ids on the members themselves.
 */
using System.Runtime.Serialization;

namespace Quietstep.Party;

/// <summary>The whole party record under /games/{PartyId}.</summary>
public sealed class Game
{
    public GameMetadata? Metadata;
    public GameSettings? GameSettings;
    public GameOptions? GameOptions;
    public Dictionary<string, Player> Players = new();
    public Dictionary<string, Round> Rounds = new();
    public Dictionary<string, PlayerMessage> Messages = new();
    public Dictionary<string, GameHistoryEntry> GameHistory = new();
    public Spectator? Spectator;

    /// <summary>
    /// Json.NET calls this once the object's fields are filled.
    /// </summary>
    [OnDeserialized]
    void AfterReading(StreamingContext _)
    {
        // An explicit null map reads as an empty one, like a missing key.
        Players ??= new();
        Rounds ??= new();
        Messages ??= new();
        GameHistory ??= new();
        // Id is left out of the JSON, so the map key is its only source.
        foreach (var kv in Players)
            if (kv.Value != null) kv.Value.Id = kv.Key;
        foreach (var kv in Messages)
            if (kv.Value != null) kv.Value.FromPlayerId = kv.Key;
        if (Spectator != null) Spectator.Id = Spectator.SpectatorId;
    }
}
