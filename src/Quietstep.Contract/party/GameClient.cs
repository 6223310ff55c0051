using Newtonsoft.Json;

namespace Quietstep.Party;

/// <summary>A member of a party: a phone player or the big-screen spectator.</summary>
public abstract class GameClient
{
    /// <summary>The client id; the record's key in the database, so never serialised.</summary>
    [JsonIgnore] public string? Id;

    [JsonIgnore] public Player? AsPlayer => this as Player;
    [JsonIgnore] public Spectator? AsSpectator => this as Spectator;
    [JsonIgnore] public bool IsPlayer => this is Player;
}
