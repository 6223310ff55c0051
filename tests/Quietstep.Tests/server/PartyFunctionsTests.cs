/*
 * Calls the server functions tryToCreateGame and tryToJoinGame as a client does and checks both
 * what they return and what they store. Creating gives back a four digit code; joining with that
 * code gives back the party as JSON text. Refusals come in two kinds: those the function decides
 * on, checked by AssertFunctionError, and those for a bad id or malformed data, which carry their
 * own error codes. Each test has a fresh server, so codes taken in one do not affect another.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

public class PartyFunctionsTests : IAsyncLifetime
{
    /// <summary>The store the servers of these tests keep their tree in.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    TestServer server;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(Store);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [SkippableFact]
    public async Task CreatedPartyHasMetadataNoMcAndDefaultOptions_JoinReturnsItWhole()
    {
        var a = await server.ClientAsync();
        var created = await a.CallAsync("tryToCreateGame", TestServer.CreateRequest("2.0.1", "12", 44));
        var code = (string)created["value"];
        Assert.Matches("^[0-9]{4}$", code);

        // The reply's value is a string that contains JSON, so it has to be parsed once more.
        var joined = await a.CallAsync("tryToJoinGame", TestServer.JoinRequest(code, a.Uid, TestServer.PlayerRecord("Ann"), "2.0.1", "12", 44));
        var game = JObject.Parse((string)joined["value"]);

        Assert.Equal(JObject.Parse("""{"GameStartTime":133000000000000000,"GameVersion":"2.0.1","MultiplayerVersion":"12","ManifestVersion":44}"""), game["Metadata"]);
        // Creating a party does not make its creator the host: the id is still empty even after
        // the first join.
        Assert.Equal("", (string)game["GameSettings"]["HostId"]);
        Assert.Equal(JObject.Parse("""{"MusicPackId":"musicpack0","GameMode":0,"MoreRounds":false,"LongerRounds":false,"SkipIntro":false}"""), game["GameOptions"]);
        Assert.Equal(TestServer.PlayerRecord("Ann"), game["Players"][a.Uid]);
        // The indexer gives null only for a missing key, so this asks for no Spectator entry, not
        // for one holding JSON null.
        Assert.Null(game["Spectator"]);
    }

    [SkippableFact]
    public async Task JoinStoresTheRecordWhereMembersHearIt()
    {
        var a = await server.ClientAsync();
        var b = await server.ClientAsync();
        var s = await server.ClientAsync();
        var code = await TestServer.CreatePartyAsync(a);
        await TestServer.JoinAsync(a, code);
        // Both listeners are opened before Bob and the spectator join, so that the joins reach
        // them as changes.
        var players = await a.ListenAsync("/games/" + code + "/Players", "child");
        var spectator = await a.ListenAsync("/games/" + code + "/Spectator");

        var game = await TestServer.JoinAsync(b, code, name: "Bob");
        var joined = await s.CallAsync("tryToJoinGame", TestServer.SpectatorJoinRequest(code, s.Uid));

        Assert.Equal(2, ((JObject)game["Players"]).Count);
        // The filter on Bob's key passes over events for Ann, who was in the list when the
        // listener was opened.
        var added = await a.WaitForEventAsync(e => (int)e["ev"] == players && (string)e["key"] == b.Uid);
        Assert.Equal("child_added", (string)added["type"]);
        Assert.Equal("Bob", (string)added["value"]["Name"]);
        await a.WaitForEventAsync(e => (int)e["ev"] == spectator && e["value"] is JObject v && (string)v["SpectatorId"] == s.Uid);
        Assert.Equal(s.Uid, (string)JObject.Parse((string)joined["value"])["Spectator"]["SpectatorId"]);
    }

    public static TheoryData<string, string, long, string> VersionCases() => new()
    {
        // The party is made with 1.2.3, multiplayer 4, manifest 7; the joiner sends these.
        { "1.2.2", "4", 7, "PartyGameVersionHigher" },
        { "1.10.0", "4", 7, "PartyGameVersionLower" },
        { "1.2.3", "3", 7, "PartyMultiplayerVersionHigher" },
        { "1.2.3", "4.1", 7, "PartyMultiplayerVersionLower" },
        { "1.2.3", "4", 6, "PartyManifestVersionHigher" },
        { "1.2.3", "4", 8, "PartyManifestVersionLower" },
        { "1.2.2", "5", 9, "PartyGameVersionHigher" },
        { "1.2.3", "4", 0, null },
        { "1.2.3.9", "4.0", 7, null },
    };

    [SkippableTheory]
    [MemberData(nameof(VersionCases))]
    public async Task VersionDifferencesRefuseAJoin(string version, string multiplayer, long manifest, string errorId)
    {
        var a = await server.ClientAsync();
        var code = await TestServer.CreatePartyAsync(a);

        var reply = await a.CallAsync("tryToJoinGame", TestServer.JoinRequest(code, a.Uid, null, version, multiplayer, manifest));

        // A null error id marks the rows in which the join must succeed.
        if (errorId == null)
        {
            Assert.True((bool)reply["ok"], reply.ToString());
            return;
        }
        AssertFunctionError(errorId, reply);
        // Not stored, so the caller is not a member.
        Assert.Equal("permission-denied", (string)(await a.GetAsync("/games/" + code))["error"]["code"]);
    }

    [SkippableTheory]
    [InlineData("0000")]
    [InlineData("12")]
    [InlineData("abcd")]
    [InlineData(null)]
    public async Task UnknownCodeIsNoGameWithThisId(string code)
    {
        var a = await server.ClientAsync();
        var taken = await TestServer.CreatePartyAsync(a);
        // The server might have handed out the very code under test, here 0000. With only one
        // party present, 0001 is then sure to be free.
        if (code == taken) code = "0001";

        AssertFunctionError("NoGameWithThisId", await a.CallAsync("tryToJoinGame", TestServer.JoinRequest(code, a.Uid)));
    }

    [SkippableFact]
    public async Task LastFreeCodeIsHandedOutThenNoFreeGameIds()
    {
        var a = await server.ClientAsync();
        var keep = await TestServer.CreatePartyAsync(a);
        // Picks a code that differs from the one in use, so exactly one code stays free after the
        // filling.
        var last = keep == "5000" ? "5001" : "5000";
        // Writes the parties straight into the tree, in one transaction, instead of creating
        // thousands through the function. D4 pads the number as codes are written, so 7 becomes
        // 0007. A party with nothing but Metadata is enough to occupy its code.
        server.Database.Transaction(view =>
        {
            for (var n = 0; n < PartyFunctions.CodeCount; n++)
            {
                var code = n.ToString("D4");
                if (code != keep && code != last)
                    view.Set(DbPath.Of("games", code), new JObject { ["Metadata"] = new JObject { ["GameVersion"] = "1" } });
            }
            return 0;
        });

        var created = await a.CallAsync("tryToCreateGame", TestServer.CreateRequest());
        // With a single code left the result is known in advance, however the server searches for
        // it.
        Assert.Equal(last, (string)created["value"]);
        AssertFunctionError("NoFreeGameIds", await a.CallAsync("tryToCreateGame", TestServer.CreateRequest()));
    }

    [SkippableFact]
    public async Task MaintenanceModeRefusesCreateUnlessOverridden()
    {
        // Maintenance mode is set at the start, so this test needs a server of its own beside the
        // one in the field.
        await using var maintained = await TestServer.StartAsync(Store, null, null, "--maintenance", "true");
        var a = await maintained.ClientAsync();

        AssertFunctionError("MaintenanceModeEnabled", await a.CallAsync("tryToCreateGame", TestServer.CreateRequest()));
        var overriding = TestServer.CreateRequest();
        overriding["OverrideMaintenanceMode"] = true;
        var created = await a.CallAsync("tryToCreateGame", overriding);
        Assert.True((bool)created["ok"], created.ToString());
        // Parties already running carry on.
        await TestServer.JoinAsync(a, (string)created["value"]);
    }

    /// <summary>
    /// By these cases a caller may join as its own uid or as that uid followed by four capital
    /// letters or digits. Lower case, three characters and five characters are refused.
    /// </summary>
    public static TheoryData<string, string> JoinIdCases() => new()
    {
        // suffix after the caller's uid, or a whole other id; expected error code (null: allowed)
        { "", null },
        { "QWER", null },
        { "Z9A0", null },
        { "qwer", "permission-denied" },
        { "QWE", "permission-denied" },
        { "QWERT", "permission-denied" },
        { "other", "permission-denied" },
    };

    [SkippableTheory]
    [MemberData(nameof(JoinIdCases))]
    public async Task CallerJoinsOnlyAsItsOwnIds(string suffix, string errorCode)
    {
        var a = await server.ClientAsync();
        var b = await server.ClientAsync();
        var code = await TestServer.CreatePartyAsync(a);
        // The word "other" is not used as a suffix: it stands for the uid of a second user who
        // really is signed in.
        var id = suffix == "other" ? b.Uid : a.Uid + suffix;

        var reply = await a.CallAsync("tryToJoinGame", TestServer.JoinRequest(code, id));

        Assert.Equal(errorCode == null, (bool)reply["ok"]);
        if (errorCode != null) Assert.Equal(errorCode, (string)reply["error"]["code"]);
    }

    /// <summary>
    /// The three records fail in different ways: a State that is text and not a number, JSON that
    /// is cut off, and an array where an object is expected.
    /// </summary>
    [SkippableTheory]
    [InlineData("{\"Name\":\"Ann\",\"State\":\"ready\",\"RoundData\":\"\"}")]
    [InlineData("{\"Name\":\"Ann\"")]
    [InlineData("[]")]
    public async Task MalformedRecordIsRefusedAndNothingStored(string playerJson)
    {
        var a = await server.ClientAsync();
        var code = await TestServer.CreatePartyAsync(a);
        var request = TestServer.JoinRequest(code, a.Uid);
        request["Player"] = playerJson;

        var reply = await a.CallAsync("tryToJoinGame", request);

        Assert.Equal("bad-shape", (string)reply["error"]["code"]);
        // The same caller can still join properly after the refusal, and is then the only player.
        var good = await TestServer.JoinAsync(a, code);
        Assert.Single((JObject)good["Players"]);
    }

    /// <summary>
    /// Each row spoils one field: a number for text, a text of 129 characters that is too long,
    /// text for a number, a fraction for a whole number, and text for a boolean.
    /// </summary>
    public static TheoryData<string, JToken> BadCreateFields() => new()
    {
        { "GameVersion", 5 },
        { "GameVersion", new string('9', 129) },
        { "ManifestVersion", "7" },
        { "GameStartTime", 1.5 },
        { "OverrideMaintenanceMode", "yes" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadCreateFields))]
    public async Task CreateWithAFieldOfTheWrongKindIsBadShape(string field, JToken value)
    {
        var a = await server.ClientAsync();
        var request = TestServer.CreateRequest();
        // The other fields keep their valid values, so the refusal can only come from this one.
        request[field] = value;
        Assert.Equal("bad-shape", (string)(await a.CallAsync("tryToCreateGame", request))["error"]["code"]);
    }

    [SkippableFact]
    public async Task UnknownFunctionIsNotFound()
    {
        var a = await server.ClientAsync();
        var reply = await a.CallAsync("tryToDeleteGame", new JObject());
        Assert.Equal("not-found", (string)reply["error"]["code"]);
    }

    /// <summary>
    /// Expects a refusal by the function itself: the code is "function" and the message is the
    /// error id. A refusal for permission or shape has a different code and fails here. The first
    /// check prints the whole reply, which shows what came back instead.
    /// </summary>
    static void AssertFunctionError(string errorId, JObject reply)
    {
        Assert.False((bool)reply["ok"], reply.ToString());
        Assert.Equal("function", (string)reply["error"]["code"]);
        Assert.Equal(errorId, (string)reply["error"]["message"]);
    }
}
