/*
 * Builds the cast that party tests share, along with sample records to write into a party.
 * CreateAsync signs in the clients through a TestServer, creates the party as the MC and joins the
 * others in a fixed order, asserting each reply so that a broken setup fails there and not later
 * in a test. The clients belong to the TestServer, which disposes them when it stops, so a
 * TestParty needs no cleanup.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

/// <summary>
/// A party with an MC, a second player, a big screen, a second connection of the player's own
/// user joined as one of its simulated ids, and an outsider who is signed in but not a member.
/// </summary>
public sealed class TestParty
{
    public string Code;
    public DbTestClient Mc;
    public DbTestClient Player;
    public DbTestClient Spectator;
    public DbTestClient Simulated;
    public string SimulatedId;
    public DbTestClient Outsider;

    /// <summary>
    /// With code "ABCD", no argument gives "/games/ABCD" and "GameSettings" gives
    /// "/games/ABCD/GameSettings"; rest must not begin with a slash.
    /// </summary>
    public string Path(string rest = null) => "/games/" + Code + (rest == null ? "" : "/" + rest);

    public static async Task<TestParty> CreateAsync(TestServer server)
    {
        var p = new TestParty
        {
            Mc = await server.ClientAsync(),
            Player = await server.ClientAsync(),
            Spectator = await server.ClientAsync(),
            Outsider = await server.ClientAsync(),
        };
        // The code has to exist before any path or join request can be built, so the party is
        // created ahead of the joins.
        p.Code = await TestServer.CreatePartyAsync(p.Mc);
        await TestServer.JoinAsync(p.Mc, p.Code, name: "Mia");
        // The MC becomes host by writing its own uid as HostId, after it has joined and before the
        // others do.
        var claim = await p.Mc.SetAsync(p.Path("GameSettings"), Settings(p.Mc.Uid));
        Assert.True((bool)claim["ok"], claim.ToString());
        await TestServer.JoinAsync(p.Player, p.Code, name: "Pat");
        var joined = await p.Spectator.CallAsync("tryToJoinGame", TestServer.SpectatorJoinRequest(p.Code, p.Spectator.Uid));
        Assert.True((bool)joined["ok"], joined.ToString());
        // Signing in with the player's uid and token gives a second connection of the same user,
        // which the next check confirms.
        p.Simulated = await server.ClientAsync(p.Player.Uid, p.Player.Token);
        Assert.Equal(p.Player.Uid, p.Simulated.Uid);
        // The simulated id is the user's uid with a suffix: uid "u1" gives "u1QZ09". It differs
        // from the uid, so this join adds a record beside Pat's and does not replace it.
        p.SimulatedId = p.Player.Uid + "QZ09";
        await TestServer.JoinAsync(p.Simulated, p.Code, p.SimulatedId, "Dev QZ09");
        return p;
    }

    public static JObject Settings(string hostId, long time = 133_000_000_000_000_000L) =>
        new() { ["HostId"] = hostId, ["HostChangeFileTime"] = time };

    public static JObject Options(int mode = 3) => new()
    {
        ["MusicPackId"] = "musicpack2",
        ["GameMode"] = mode,
        ["MoreRounds"] = true,
        ["LongerRounds"] = false,
        ["SkipIntro"] = false,
    };

    /// <summary>
    /// One round in which only the given player has settings; a test that needs more players must
    /// add them under PlayerRoundSettings.
    /// </summary>
    public static JObject Rounds(string playerId) => new()
    {
        ["Round0"] = new JObject
        {
            ["StartFileTime"] = 1L,
            ["EndFileTime"] = 2L,
            ["PlayerRoundSettings"] = new JObject { [playerId] = new JObject { ["SongId"] = "song1", ["Role"] = 1 } },
        },
    };

    public static JObject Message(string to) => new() { ["ToPlayerId"] = to, ["SentFileTime"] = 5L };

    public static JObject HistoryEntry() => new()
    {
        ["GameStartTime"] = 10L,
        ["PlayerCount"] = 3,
        ["GameModeName"] = "Fakers",
        ["MusicPackId"] = "musicpack0",
        ["MoreRounds"] = false,
        ["LongerRounds"] = false,
        ["SkipIntro"] = true,
    };
}
