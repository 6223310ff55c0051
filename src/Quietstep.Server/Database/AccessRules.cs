/*
 * Decides from the caller, the operation, the path and the tree's present content whether a
 * database request may go ahead; it changes nothing itself. Allows picks a rule by the first path
 * segment and hands writes inside a party to AllowsPartyWrite, which picks by the third. Both rely
 * on helpers that look up ids in the party's record and ask DbCaller.ActsAs whether this
 * connection may act as them. A path that no case names is refused, so a new kind of data needs
 * its own case before clients can reach it.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Server.Database;

public enum DbOperation
{
    Read,
    Write,
    Remove,
}

/// <summary>
/// Who may read and write what. Party data is visible to its members only; each member writes
/// its own parts; the MC (GameSettings.HostId) writes the game's shared parts and may kick.
/// </summary>
public static class AccessRules
{
    public const string Games = "games";
    public const string Logs = "logs";
    public const string Application = "application";
    public const string Seasonals = "seasonals";

    public static bool Allows(DbCaller? caller, DbOperation operation, DbPath path, JsonTree tree)
    {
        // Refusing the root first lets the code below read path[0].
        if (caller == null || path.IsRoot) return false;
        if (operation == DbOperation.Read)
        {
            // `games` alone is refused because it names no party to be a member of. `logs` falls
            // to the default, so clients can write a log but not read one back.
            return path[0] switch
            {
                Games => path.Count >= 2 && IsMember(caller, path[1], tree),
                Application or Seasonals or DbPath.InfoKey => true,
                _ => false,
            };
        }
        // Three segments are the least for a party write, so a whole party record can be neither
        // replaced nor removed this way.
        return path[0] switch
        {
            Games => path.Count >= 3 && AllowsPartyWrite(caller, operation, path, tree),
            Logs => path.Count == 2 && operation == DbOperation.Write,
            _ => false,
        };
    }

    static bool AllowsPartyWrite(DbCaller caller, DbOperation operation, DbPath path, JsonTree tree)
    {
        var party = path[1];
        var game = tree.Get(DbPath.Of(Games, party)) as JObject;
        // A party without Metadata counts as absent, so a write cannot bring one into being.
        if (game?["Metadata"] == null) return false;
        switch (path[2])
        {
            case "Players":
                if (path.Count < 4) return false;
                var pid = path[3];
                var exists = (game["Players"] as JObject)?[pid] != null;
                // Removing a whole record is leaving or kicking. Deeper removals go to the rule
                // below, where being the MC gives no right.
                if (operation == DbOperation.Remove && path.Count == 4)
                    return (exists && caller.ActsAs(party, pid)) || IsMc(caller, party, game);
                // A record is created only by joining, so a late write cannot bring a kicked player back.
                return exists && caller.ActsAs(party, pid);
            case "Messages":
                // The fourth segment is the sender's id: it must be the caller's own and still
                // belong to a player or the spectator.
                return path.Count >= 4 && caller.ActsAs(party, path[3]) && IsMemberId(game, path[3]);
            case "Spectator":
                return SpectatorId(game) is string sid && caller.ActsAs(party, sid);
            case "GameSettings":
                return IsMember(caller, party, game);
            case "GameOptions":
            case "Rounds":
                // IsMc compares ids without looking at the members, so a HostId that outlives its
                // player's record gives no right by itself.
                return IsMember(caller, party, game) && IsMc(caller, party, game);
            case "GameHistory":
                return path.Count >= 4 && IsMember(caller, party, game) && IsMc(caller, party, game);
            default:
                return false;
        }
    }

    public static bool IsMember(DbCaller? caller, string party, JsonTree tree) =>
        caller != null && tree.Get(DbPath.Of(Games, party)) is JObject game && IsMember(caller, party, game);

    static bool IsMember(DbCaller caller, string party, JObject game)
    {
        if (SpectatorId(game) is string sid && caller.ActsAs(party, sid)) return true;
        if (game["Players"] is JObject players)
            foreach (var p in players.Properties())
                if (caller.ActsAs(party, p.Name)) return true;
        return false;
    }

    static bool IsMemberId(JObject game, string clientId) =>
        (game["Players"] as JObject)?[clientId] != null || SpectatorId(game) == clientId;

    /// <summary>
    /// A HostId that is missing, empty or not a string makes nobody the MC.
    /// </summary>
    static bool IsMc(DbCaller caller, string party, JObject game) =>
        game["GameSettings"]?["HostId"] is JValue { Type: JTokenType.String } host
        && (string?)host is { Length: > 0 } hostId
        && caller.ActsAs(party, hostId);

    static string? SpectatorId(JObject game) =>
        game["Spectator"]?["SpectatorId"] is JValue { Type: JTokenType.String, Value: string v } ? v : null;
}
