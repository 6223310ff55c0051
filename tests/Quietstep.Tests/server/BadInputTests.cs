/*
 * Sends the server broken frames, invalid paths, wrongly shaped values and oversized data, and
 * checks that it answers with the right error code and keeps working. The checks build on one
 * another: a frame must parse, its path must be valid, the client must have the right to write,
 * and the value must fit. To reach a given check, a test has to satisfy the others, which is why
 * clients and values are chosen with care. Most tests end with an ordinary request to show that
 * the connection, or another client's, still serves.
 */
using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

public class BadInputTests : IAsyncLifetime
{
    TestServer server;

    /// <summary>
    /// The limits are set low so that short strings can cross them: 2000 characters of RoundData
    /// exceed the value limit once the rest of the record is added, and a log of 3001 characters
    /// exceeds the log limit.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(null, null, "--max-value-bytes", "2000", "--max-log-bytes", "3000");

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The last column is false where no numeric id could be taken from the frame: the text does
    /// not parse as one object, or the id is missing or is a string. The row with 200 nested arrays
    /// fails as a whole, so its id 7 is not echoed either. The set without a value expects
    /// bad-frame although the client belongs to no party, so the frame is judged before access.
    /// </summary>
    public static TheoryData<string, string, bool> Frames() => new()
    {
        // raw frame, error code, whether the reply names the request
        { "not json", "bad-frame", false },
        { "[1,2]", "bad-frame", false },
        { "42", "bad-frame", false },
        { "{\"id\":1,\"op\":\"get\",\"path\":\"/application\"", "bad-frame", false },
        { "{\"id\":1,\"op\":\"get\",\"path\":\"/application\"}{}", "bad-frame", false },
        { "{\"op\":\"get\",\"path\":\"/application\"}", "bad-frame", false },
        { "{\"id\":\"seven\",\"op\":\"get\",\"path\":\"/application\"}", "bad-frame", false },
        { "{\"id\":7}", "bad-frame", true },
        { "{\"id\":7,\"op\":5}", "bad-frame", true },
        { "{\"id\":7,\"op\":\"fly\"}", "unknown-op", true },
        { "{\"id\":7,\"op\":\"get\"}", "bad-frame", true },
        { "{\"id\":7,\"op\":\"get\",\"path\":[\"a\"]}", "bad-frame", true },
        { "{\"id\":7,\"op\":\"set\",\"path\":\"/games/1/Players/x\"}", "bad-frame", true },
        { "{\"id\":7,\"op\":\"listen\",\"path\":\"/application\",\"kind\":\"every\"}", "bad-frame", true },
        { "{\"id\":7,\"op\":\"unlisten\",\"listener\":\"1\"}", "bad-frame", true },
        { "{\"id\":7,\"op\":\"call\",\"name\":\"tryToJoinGame\",\"data\":[1]}", "bad-frame", true },
        { "{\"id\":7,\"op\":\"signIn\"}", "bad-frame", true },
        { "{\"id\":7,\"op\":\"set\",\"path\":\"/logs/x\",\"value\":" + new string('[', 200) + new string(']', 200) + "}", "bad-frame", false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task MalformedFrameGetsAClearErrorAndTheConnectionCarriesOn(string frame, string code, bool answersRequest)
    {
        var c = await server.ClientAsync();

        await c.SendRawAsync(frame);
        // Waits for either kind of answer, since a row may or may not get its id back; 7 is the id
        // used by the rows that expect a reply to their request.
        var error = await c.WaitForUnmatchedOrReplyAsync(7);

        Assert.Equal(code, (string)error["error"]["code"]);
        Assert.Equal(answersRequest, error["re"] != null);
        Assert.False(string.IsNullOrEmpty((string)error["error"]["message"]));
        // Uses the same connection, so it fails if the bad frame closed it.
        Assert.True((bool)(await c.GetAsync("/application"))["ok"]);
    }

    [Fact]
    public async Task BinaryFrameGetsBadFrame()
    {
        var c = await server.ClientAsync();
        await c.SendRawAsync(Encoding.UTF8.GetBytes("{}"), WebSocketMessageType.Binary);
        // The frame gave no id to answer to, so the error arrives as an unmatched message.
        Assert.Equal("bad-frame", (string)(await c.WaitForUnmatchedAsync())["error"]["code"]);
        Assert.True((bool)(await c.GetAsync("/application"))["ok"]);
    }

    [Fact]
    public async Task TextThatIsNotUtf8ClosesOnlyThatConnection()
    {
        // The WebSocket standard requires failing a connection that sends such text.
        var bad = await server.ClientAsync();
        var other = await server.ClientAsync();

        // The bytes 0xff and 0xfe never occur in valid UTF-8, and the frame is marked as text.
        await bad.SendRawAsync(new byte[] { 0x7b, 0xff, 0xfe, 0x7d }, WebSocketMessageType.Text);

        // A close frame saying why, unless the reset of the socket overtook it.
        var status = await bad.WaitForCloseAsync();
        Assert.True(status is null or WebSocketCloseStatus.InvalidPayloadData, status.ToString());
        Assert.False(bad.IsOpen);
        Assert.True((bool)(await other.GetAsync("/application"))["ok"]);
    }

    /// <summary>
    /// Rows break the path rules in different ways: empty or dot segments, forbidden or non-ASCII
    /// characters, a trailing slash, a key of 129 characters and a path of 33 segments. The last
    /// two are one over the longest key and deepest path that the server accepts.
    /// </summary>
    public static TheoryData<string> BadPaths() => new()
    {
        "/games//Players",
        "games/../application",
        "/games/./x",
        "/games/" + new string('k', 129),
        "/games/a.b",
        "/games/a#b",
        "/games/a$b",
        "/games/a[0]",
        "/games/\u00e4",
        "/games/x\u0000",
        "/.info/../application",
        "/" + string.Join("/", Enumerable.Repeat("k", 33)),
        "/games/x/",
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public async Task InvalidPathIsBadPathForEveryOp(string path)
    {
        // This client is in no party, yet bad-path is expected and not permission-denied, so the
        // path is checked before the rights.
        var c = await server.ClientAsync();
        foreach (var request in new[]
                 {
                     new JObject { ["op"] = "get", ["path"] = path },
                     new JObject { ["op"] = "set", ["path"] = path, ["value"] = 1 },
                     new JObject { ["op"] = "remove", ["path"] = path },
                     new JObject { ["op"] = "listen", ["path"] = path, ["kind"] = "value" },
                 })
            Assert.Equal("bad-path", (string)(await c.RequestAsync(request))["error"]["code"]);
    }

    [Fact]
    public async Task LongestKeyAndDeepestPathAreFine()
    {
        var c = await server.ClientAsync();
        var reply = await c.SetAsync("/logs/" + new string('k', 128), "dump");
        Assert.True((bool)reply["ok"], reply.ToString());
        // A path of 32 segments gets as far as the access rules. The permission error is the proof
        // that the path itself was accepted.
        Assert.Equal("permission-denied", (string)(await c.GetAsync("/" + string.Join("/", Enumerable.Repeat("k", 32))))["error"]["code"]);
    }

    /// <summary>
    /// Values that fail on content alone. State must be a whole number that fits: "9", 9.5 and
    /// 99999999999 are refused, the last being above the 32-bit maximum of 2147483647. Unknown
    /// fields such as Admin are refused as well as missing ones. Keys inside a value obey the path
    /// rules, so "a/b" gives bad-path instead of bad-shape.
    /// </summary>
    public static TheoryData<string, string, string> BadWrites() => new()
    {
        // path below the party ({p} the player's id), value, error code
        { "Players/{p}", "{\"Name\":\"Pat\",\"RoundData\":\"\"}", "bad-shape" },
        { "Players/{p}", "{\"Name\":\"Pat\",\"State\":\"9\",\"RoundData\":\"\"}", "bad-shape" },
        { "Players/{p}", "{\"Name\":\"Pat\",\"State\":9.5,\"RoundData\":\"\"}", "bad-shape" },
        { "Players/{p}", "{\"Name\":\"Pat\",\"State\":99999999999,\"RoundData\":\"\"}", "bad-shape" },
        { "Players/{p}", "{\"Name\":\"" + new string('n', 65) + "\",\"State\":9,\"RoundData\":\"\"}", "bad-shape" },
        { "Players/{p}", "{\"Name\":\"Pat\",\"State\":9,\"RoundData\":\"\",\"Admin\":true}", "bad-shape" },
        { "Players/{p}", "{\"Name\":\"Pat\",\"State\":9,\"RoundData\":3}", "bad-shape" },
        { "Players/{p}", "\"Pat\"", "bad-shape" },
        { "Players/{p}", "[1,2]", "bad-shape" },
        { "Players/{p}/State", "\"ready\"", "bad-shape" },
        { "Players/{p}/Name/First", "\"Pat\"", "bad-shape" },
        { "Players/{p}", "{\"Name\":\"Pat\",\"State\":9,\"RoundData\":\"" + new string('r', 2000) + "\"}", "too-large" },
        { "Players/{p}", "{\"Name\":\"Pat\",\"State\":9,\"RoundData\":{\"a/b\":1}}", "bad-path" },
        { "Messages/{p}", "{\"ToPlayerId\":\"AllUnready\"}", "bad-shape" },
        { "GameSettings", "{\"HostId\":5,\"HostChangeFileTime\":1}", "bad-shape" },
        { "GameOptions", "{\"MusicPackId\":\"m\",\"GameMode\":\"Split\",\"MoreRounds\":false,\"LongerRounds\":false,\"SkipIntro\":false}", "bad-shape" },
        { "Rounds", "{\"Round0\":{\"StartFileTime\":1,\"EndFileTime\":2,\"PlayerRoundSettings\":{\"x\":{\"Role\":\"Faker\"}}}}", "bad-shape" },
        { "Rounds", "{\"Round0\":5}", "bad-shape" },
        { "GameHistory/Round0", "{\"GameStartTime\":1}", "bad-shape" },
        { "Spectator", "{\"SpectatorId\":\"someone else\"}", "bad-shape" },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task RefusedWriteLeavesTheRecordUnchangedAndOthersCarryOn(string relativePath, string valueJson, string code)
    {
        var party = await TestParty.CreateAsync(server);
        // Picks a client that is allowed to write the path; otherwise the reply would be
        // permission-denied and the value would not be tested.
        var writer = relativePath == "Spectator" ? party.Spectator : relativePath.StartsWith("Players") || relativePath.StartsWith("Messages") ? party.Player : party.Mc;
        var path = party.Path(relativePath.Replace("{p}", party.Player.Uid));
        // Cuts the path back to the record that holds it, so that damage beside the written field
        // is noticed too. Players/{p}/Name/First becomes Players/{p}, two segments, while
        // GameOptions stays as it is.
        var record = party.Path(string.Join('/', relativePath.Replace("{p}", party.Player.Uid).Split('/').Take(relativePath.StartsWith("Players") || relativePath.StartsWith("Messages") || relativePath.StartsWith("GameHistory") ? 2 : 1)));
        var before = (await party.Mc.GetAsync(record))["value"];
        // Attached before the refused write, so an event that the write wrongly sent would be
        // recorded.
        var watched = await party.Spectator.ListenAsync(party.Path("Players"), "child");

        var reply = await writer.SetAsync(path, JToken.Parse(valueJson));

        Assert.Equal(code, (string)reply["error"]["code"]);
        Assert.Equal(before, (await party.Mc.GetAsync(record))["value"]);
        // The writer and everyone else carry on; the refused write sent no events.
        var next = await party.Player.SetAsync(party.Path("Players/" + party.Player.Uid + "/State"), 9);
        Assert.True((bool)next["ok"], next.ToString());
        var changed = await party.Spectator.WaitForEventAsync(e => (int)e["ev"] == watched && (string)e["type"] == "child_changed");
        Assert.Equal(9, (int)changed["value"]["State"]);
        // Only the valid State write may be counted. An event from the refused write would have
        // come first and made two.
        Assert.Single(party.Spectator.Events, e => (int)e["ev"] == watched && (string)e["type"] == "child_changed");
    }

    [Fact]
    public async Task MalformedFrameAndUnauthorisedWriteLeaveTheRecordAloneWhileAnotherClientCarriesOn()
    {
        var party = await TestParty.CreateAsync(server);
        var mcRecord = party.Path("Players/" + party.Mc.Uid);
        var watched = await party.Spectator.ListenAsync(mcRecord);
        var stored = (await party.Mc.GetAsync(mcRecord))["value"];

        // A set cut off in the middle, then a whole one by a member who does not own the record.
        await party.Player.SendRawAsync("{\"id\":900,\"op\":\"set\",\"path\":\"" + mcRecord + "\",\"value\":{\"Name\":\"Hacked\",\"State\":9,");
        // The frame was cut off before its end, so its id 900 is not recovered and the error is
        // unmatched.
        Assert.Equal("bad-frame", (string)(await party.Player.WaitForUnmatchedAsync())["error"]["code"]);
        var refused = await party.Player.SetAsync(mcRecord, TestServer.PlayerRecord("Hacked", 9));
        Assert.Equal("permission-denied", (string)refused["error"]["code"]);

        Assert.Equal(stored, (await party.Mc.GetAsync(mcRecord))["value"]);
        Assert.True((bool)(await party.Mc.SetAsync(mcRecord + "/State", 9))["ok"]);
        // The type test comes first because an event's value may be null, and reading State from
        // that would throw.
        var next = await party.Spectator.WaitForEventAsync(e => (int)e["ev"] == watched && e["value"] is JObject v && (int)v["State"] == 9);
        // Writing State alone keeps the rest of the record, so the name is still the stored one.
        Assert.Equal("Mia", (string)next["value"]["Name"]);
        // The two events are the value sent on attaching and the State change; a third would mean
        // that a refused write was announced.
        Assert.Equal(2, party.Spectator.Events.Count(e => (int)e["ev"] == watched));
    }

    [Fact]
    public async Task OversizedFrameIsRefusedWithoutClosingTheConnection()
    {
        var c = await server.ClientAsync();
        // Over the frame limit (twice the log limit + 64 KiB).
        var huge = new JObject { ["id"] = 9, ["op"] = "set", ["path"] = "/logs/big", ["value"] = new string('x', 80_000) };

        // The frame limit is 2 × 3000 + 65536 = 71536 bytes, which 80,000 characters exceed. The
        // error comes back without the id 9, so it has to be awaited as unmatched.
        await c.SendRawAsync(huge.ToString());

        Assert.Equal("too-large", (string)(await c.WaitForUnmatchedAsync())["error"]["code"]);
        Assert.True((bool)(await c.SetAsync("/logs/small", "fits"))["ok"]);
        // This one fits in a frame but is one character over the log limit, so the error is a
        // normal reply to the request.
        Assert.Equal("too-large", (string)(await c.SetAsync("/logs/medium", new string('x', 3001)))["error"]["code"]);
        Assert.Equal("bad-shape", (string)(await c.SetAsync("/logs/object", new JObject { ["a"] = 1 }))["error"]["code"]);
    }
}
