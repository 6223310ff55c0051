using Quietstep.Party;

namespace Quietstep.Client;

/// <summary>
/// Whether a record the database delivers says the same as the one held. The database delivers
/// every current value again whenever a listener is attached, after a reconnect too; only a
/// real change may reach the screens and the Games.
/// </summary>
public static class PartyRecordComparison
{
    public static bool SameRounds(IReadOnlyDictionary<string, Round> a, IReadOnlyDictionary<string, Round> b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.Count != b.Count) return false;
        foreach (var (key, round) in a)
            if (!b.TryGetValue(key, out var other) || !SameRound(round, other)) return false;
        return true;
    }

    static bool SameRound(Round a, Round b)
    {
        if (a == null || b == null) return a == b;
        if (a.StartFileTime != b.StartFileTime || a.EndFileTime != b.EndFileTime) return false;
        var x = a.PlayerRoundSettings;
        var y = b.PlayerRoundSettings;
        if (x == null || y == null) return x == y;
        if (x.Count != y.Count) return false;
        foreach (var (id, settings) in x)
        {
            if (!y.TryGetValue(id, out var other)) return false;
            if (settings == null || other == null)
            {
                if (settings != other) return false;
                continue;
            }
            if (settings.SongId != other.SongId || settings.Role != other.Role) return false;
        }
        return true;
    }

    public static bool SamePlayer(Player a, Player b) =>
        a != null && b != null && a.Name == b.Name && a.State == b.State && a.RoundData == b.RoundData;

    public static bool SameMessage(PlayerMessage a, PlayerMessage b) =>
        a != null && b != null && a.ToPlayerId == b.ToPlayerId && a.SentFileTime == b.SentFileTime;
}
