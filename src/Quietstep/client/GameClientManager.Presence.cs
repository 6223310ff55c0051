using Quietstep.Party;

namespace Quietstep.Client;

/// <summary>
/// Which members the party server has no connection of, and since when: a phone whose app was
/// killed stays in the party record, but the lobbies show it as away and the MC stops waiting
/// for it after <see cref="AwayLimit"/>.
/// </summary>
public abstract partial class GameClientManager
{
    /// <summary>How long a member may be away before the MC's duties go on without it; one back sooner just continues.</summary>
    public static readonly TimeSpan AwayLimit = TimeSpan.FromSeconds(20);

    readonly Dictionary<string, DateTime> awaySince = new(StringComparer.Ordinal);

    /// <summary>Raised on the main thread when the server's list of away members changes.</summary>
    public event Action AwayChanged;

    public bool IsAway(string clientId) => clientId != null && awaySince.ContainsKey(clientId);

    /// <summary>True when the member has been away for longer than <see cref="AwayLimit"/> by network time.</summary>
    public bool IsAwayTooLong(string clientId) => clientId != null && awaySince.TryGetValue(clientId, out var since) && Now - since > AwayLimit;

    /// <summary>The party's players without those away for too long: whom a game is played with.</summary>
    public List<Player> GetPlayersHere() => GetAllPlayers().Where(p => !IsAwayTooLong(p.Id)).ToList();

    void OnAwayReceived(Dictionary<string, long> away)
    {
        var now = away.ToDictionary(a => a.Key, a => FileTime.ToDateTime(a.Value), StringComparer.Ordinal);
        if (now.Count == awaySince.Count && now.All(a => awaySince.TryGetValue(a.Key, out var t) && t == a.Value)) return;
        awaySince.Clear();
        foreach (var (id, since) in now) awaySince[id] = since;
        AwayChanged?.Invoke();
    }
}
