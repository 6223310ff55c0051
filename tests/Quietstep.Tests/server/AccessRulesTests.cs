/*
 * Holds the access rules as a table of who may read, write or remove which path, and runs each row
 * against a real server with a fresh party. A row passes when the server's verdict matches the
 * table; a refusal must also carry the permission error and leave stored party data as it was.
 * Values sent in writes have the shape their path expects, so that a refusal comes from the rules
 * and not from the content. The store is a virtual property, which lets a subclass run the same
 * table on another one.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

public class AccessRulesTests : IAsyncLifetime
{
    /// <summary>The store the servers of these tests keep their tree in.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    TestServer server;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a row gets its own server
    /// and sees no data from other rows.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(Store);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Party codes and client ids exist only once a party has been created, so rows hold
    /// placeholders that the test fills in. Removing is a right of its own and not just writing
    /// nothing: the mc may remove {p} from Players but may not write that record. Likewise an
    /// outsider may write a log entry but not remove it.
    /// </summary>
    public static TheoryData<string, string, string, bool> Rules() => new()
    {
        // who, operation, path ({c} party code, {mc} {p} {s} {sim} {o} client ids), allowed
        { "player", "read", "/games/{c}", true },
        { "player", "read", "/games/{c}/Players", true },
        { "spectator", "read", "/games/{c}/Rounds", true },
        { "simulated", "read", "/games/{c}/GameOptions", true },
        { "outsider", "read", "/games/{c}", false },
        { "outsider", "read", "/games/{c}/Players/{p}", false },
        { "player", "read", "/games", false },
        { "player", "read", "/", false },
        { "outsider", "read", "/application", true },
        { "outsider", "read", "/seasonals", true },
        { "player", "read", "/logs", false },
        { "player", "read", "/logs/2026-12-23 10:00:00", false },

        { "player", "write", "/games/{c}/Players/{p}", true },
        { "player", "write", "/games/{c}/Players/{p}/State", true },
        { "player", "write", "/games/{c}/Players/{mc}", false },
        { "mc", "write", "/games/{c}/Players/{p}", false },
        { "simulated", "write", "/games/{c}/Players/{sim}", true },
        { "simulated", "write", "/games/{c}/Players/{p}", false },
        { "player", "write", "/games/{c}/Players/{sim}", false },
        { "outsider", "write", "/games/{c}/Players/{o}", false },
        { "outsider", "write", "/games/{c}/Players/{o}QWER", false },
        { "outsider", "write", "/games/{c}/Players/{p}QWER", false },
        { "player", "write", "/games/{c}/Messages/{p}", true },
        { "player", "write", "/games/{c}/Messages/{mc}", false },
        { "outsider", "write", "/games/{c}/Messages/{o}", false },
        { "spectator", "write", "/games/{c}/Spectator", true },
        { "player", "write", "/games/{c}/Spectator", false },
        { "player", "write", "/games/{c}/GameSettings", true },
        { "spectator", "write", "/games/{c}/GameSettings", true },
        { "outsider", "write", "/games/{c}/GameSettings", false },
        { "mc", "write", "/games/{c}/GameOptions", true },
        { "player", "write", "/games/{c}/GameOptions", false },
        { "mc", "write", "/games/{c}/Rounds", true },
        { "spectator", "write", "/games/{c}/Rounds", false },
        { "mc", "write", "/games/{c}/GameHistory/Round0", true },
        { "player", "write", "/games/{c}/GameHistory/Round0", false },
        { "mc", "write", "/games/{c}/Metadata", false },
        { "mc", "write", "/games/{c}", false },
        { "mc", "write", "/games/{c}/Extra", false },
        { "mc", "write", "/application", false },
        { "mc", "write", "/seasonals", false },
        { "outsider", "write", "/logs/2026-12-23 10:00:00", true },
        { "player", "write", "/.info/connected", false },

        { "player", "remove", "/games/{c}/Players/{p}", true },
        { "mc", "remove", "/games/{c}/Players/{p}", true },
        { "mc", "remove", "/games/{c}/Players/{sim}", true },
        { "player", "remove", "/games/{c}/Players/{mc}", false },
        { "outsider", "remove", "/games/{c}/Players/{p}", false },
        { "spectator", "remove", "/games/{c}/Spectator", true },
        { "mc", "remove", "/games/{c}/Spectator", false },
        { "mc", "remove", "/games/{c}/Rounds", true },
        { "player", "remove", "/games/{c}/GameSettings", true },
        { "mc", "remove", "/games/{c}/Metadata", false },
        { "outsider", "remove", "/logs/2026-12-23 10:00:00", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Rules))]
    public async Task WhoMayDoWhatWhere(string who, string operation, string pathTemplate, bool allowed)
    {
        var party = await TestParty.CreateAsync(server);
        // Rounds are stored first, so the rows that read, overwrite or remove them act on existing
        // data.
        await party.Mc.SetAsync(party.Path("Rounds"), TestParty.Rounds(party.Player.Uid));
        // The last arm covers "outsider", but a misspelt role in the table would also land there
        // without an error.
        var client = who switch
        {
            "mc" => party.Mc,
            "player" => party.Player,
            "spectator" => party.Spectator,
            "simulated" => party.Simulated,
            _ => party.Outsider,
        };
        // The braces are part of each placeholder, so {c} does not match inside {mc}, nor {s}
        // inside {sim}.
        var path = pathTemplate.Replace("{c}", party.Code).Replace("{mc}", party.Mc.Uid).Replace("{p}", party.Player.Uid)
            .Replace("{s}", party.Spectator.Uid).Replace("{sim}", party.SimulatedId).Replace("{o}", party.Outsider.Uid);
        // The mc reads the state because the client under test may lack that right. Paths outside
        // a party, such as /logs, give null here and skip the comparison at the end.
        var before = path.StartsWith("/games/") ? await party.Mc.GetAsync(path) : null;

        var reply = operation switch
        {
            "read" => await client.GetAsync(path),
            "write" => await client.SetAsync(path, ValidValueFor(path, party)),
            _ => await client.RemoveAsync(path),
        };

        // The reply is passed as the message, so a failing row shows the server's error.
        Assert.True(allowed == (bool)reply["ok"], reply.ToString());
        if (operation == "read")
        {
            // Listening follows the same rule as reading.
            var listen = await client.RequestAsync(new JObject { ["op"] = "listen", ["path"] = path, ["kind"] = "value" });
            Assert.True(allowed == (bool)listen["ok"], listen.ToString());
        }
        // What follows concerns refusals only; an allowed write or removal is meant to change the
        // data.
        if (allowed) return;
        Assert.Equal("permission-denied", (string)reply["error"]["code"]);
        Assert.Contains("client does not have permission", (string)reply["error"]["message"]);
        if (before != null) Assert.Equal(before["value"], (await party.Mc.GetAsync(path))["value"]);
    }

    /// <summary>
    /// Picks a value by path. The order of the tests matters: a path ending in /State also contains
    /// /Players/, and must yield the number 9 instead of a whole player record.
    /// </summary>
    static JToken ValidValueFor(string path, TestParty party)
    {
        var key = path.Split('/').Last();
        if (path.StartsWith("/logs/")) return "a log dump";
        if (path.EndsWith("/State")) return 9;
        if (path.Contains("/Players/")) return TestServer.PlayerRecord("Zed", 9);
        if (path.Contains("/Messages/")) return TestParty.Message("AllUnready");
        if (path.Contains("/GameHistory/")) return TestParty.HistoryEntry();
        // Reached by paths that are told apart by their last segment. The default arm serves those
        // without a case of their own, such as /application or /games/{c}/Extra, whose rows all
        // expect a refusal.
        return key switch
        {
            "Spectator" => new JObject { ["SpectatorId"] = party.Spectator.Uid },
            "GameSettings" => TestParty.Settings(party.Player.Uid, 133_000_000_100_000_000L),
            "GameOptions" => TestParty.Options(),
            "Rounds" => TestParty.Rounds(party.Mc.Uid),
            "Metadata" => new JObject { ["GameStartTime"] = 1L, ["GameVersion"] = "9.9.9", ["MultiplayerVersion"] = "9", ["ManifestVersion"] = 1L },
            _ => new JObject { ["RequiredVersion"] = "0.0.1", ["Extra"] = 1 },
        };
    }
}
