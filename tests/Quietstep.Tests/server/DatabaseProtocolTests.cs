/*
 * Exercises the server's protocol from the client's side: signing in, reading settings, and above
 * all listening for changes. A listener first gets the current state and then the changes, in the
 * order they were made, until it is removed or cancelled. Tests that expect an event wait for it;
 * tests that count events, or expect none, first call SyncAsync so that earlier events have
 * arrived. The store can be replaced in a subclass, as the tests reach the server only through its
 * clients and start-up options.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

public class DatabaseProtocolTests : IAsyncLifetime
{
    /// <summary>The store the servers of these tests keep their tree in.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    TestServer server;

    /// <summary>
    /// The tests below compare replies with these option values, so the two must be changed
    /// together.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(Store, null, null,
        "--required-version", "1.4.0", "--download-url", "http://127.0.0.1:5080/content/",
        "--seasonals", """{"musicpack3":"2026-12-01 to 2026-12-31"}""");

    public async Task DisposeAsync() => await server.DisposeAsync();

    [SkippableFact]
    public async Task SignInResumesOnlyWithTheRightToken()
    {
        var first = await server.ClientAsync();

        var resumed = await server.ClientAsync(first.Uid, first.Token);
        // A wrong or missing token is not an error: the client is signed in under a new id, and
        // each attempt gets a different one.
        var wrongToken = await server.ClientAsync(first.Uid, first.Token + "x");
        var noToken = await server.ClientAsync(first.Uid);

        Assert.Equal(first.Uid, resumed.Uid);
        Assert.NotEqual(first.Uid, wrongToken.Uid);
        Assert.NotEqual(first.Uid, noToken.Uid);
        Assert.NotEqual(wrongToken.Uid, noToken.Uid);
        // The token must not appear as plain text in the stored data.
        Assert.DoesNotContain(first.Token, Store.StoredText(server.DataDir));
    }

    [SkippableTheory]
    [InlineData("get")]
    [InlineData("set")]
    [InlineData("remove")]
    [InlineData("listen")]
    [InlineData("unlisten")]
    [InlineData("call")]
    public async Task EveryOpBeforeSignInIsUnauthenticated(string op)
    {
        var c = await server.UnsignedClientAsync();
        // One request carries the fields of every op in the list, so the missing sign-in is the
        // only reason left to refuse it.
        var reply = await c.RequestAsync(new JObject
        {
            ["op"] = op, ["path"] = "/application", ["value"] = 1, ["kind"] = "value", ["listener"] = 1, ["name"] = "tryToCreateGame",
        });
        Assert.Equal("unauthenticated", (string)reply["error"]["code"]);
    }

    [SkippableFact]
    public async Task ApplicationAndSeasonalsComeFromTheSettings()
    {
        var c = await server.ClientAsync();
        // The path has no leading slash here and is still accepted.
        Assert.Equal(JObject.Parse("""{"RequiredVersion":"1.4.0","DownloadURL":"http://127.0.0.1:5080/content/"}"""), (await c.GetAsync("application"))["value"]);
        Assert.Equal("2026-12-01 to 2026-12-31", (string)(await c.GetAsync("/seasonals/musicpack3"))["value"]);
        Assert.True((bool)(await c.GetAsync(".info/connected"))["value"]);
    }

    [SkippableFact]
    public async Task SeasonalsMayComeFromAFile()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The file must be filled before the server starts, because its path is handed over as
            // the option's value in place of the JSON text.
            File.WriteAllText(file, """{"musicpack1":"2026-10-25 to 2026-11-02"}""");
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes its file.
            await using var other = await TestServer.StartAsync(Store, null, null, "--seasonals", file);
            var c = await other.ClientAsync();
            Assert.Equal(JObject.Parse("""{"musicpack1":"2026-10-25 to 2026-11-02"}"""), (await c.GetAsync("seasonals"))["value"]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [SkippableFact]
    public async Task ValueListenerGetsCurrentValueThenEveryChange_WriterIncluded()
    {
        var party = await TestParty.CreateAsync(server);
        var path = party.Path("Players/" + party.Player.Uid);
        var mcListener = await party.Mc.ListenAsync(path);
        var ownListener = await party.Player.ListenAsync(path);
        var options = await party.Player.ListenAsync(party.Path("GameOptions"));

        // Waiting here ensures that the first value is taken before the State write changes it.
        var attached = await party.Mc.WaitForEventAsync(e => (int)e["ev"] == mcListener);
        Assert.Equal(TestServer.PlayerRecord("Pat"), attached["value"]);

        var write = await party.Player.SetAsync(path + "/State", 9);
        Assert.True((bool)write["ok"]);
        // The writer's own event was queued before its reply.
        Assert.Contains(party.Player.Events, e => (int)e["ev"] == ownListener && (int?)e["value"]?["State"] == 9);
        await party.Mc.WaitForEventAsync(e => (int)e["ev"] == mcListener && e["value"] is JObject v && (int)v["State"] == 9);
        Assert.Equal(TestServer.PlayerRecord("Pat", 9), (await party.Mc.GetAsync(path))["value"]);

        // A write that changes nothing sends nothing; a removal sends null.
        await party.Player.SetAsync(path, TestServer.PlayerRecord("Pat", 9));
        await party.Player.RemoveAsync(path);
        // Without this the count below could run before the removal event has arrived.
        await party.Mc.SyncAsync();
        var values = party.Mc.Events.Where(e => (int)e["ev"] == mcListener).Select(e => e["value"]).ToList();
        // The three values are the one on attaching, the State change and the null for the
        // removal. The repeated identical write in between adds none.
        Assert.Equal(3, values.Count);
        Assert.Equal(JTokenType.Null, values[2].Type);
        // The player left, so its own listeners end.
        Assert.Equal("cancelled", (string)party.Player.Events.Last(e => (int)e["ev"] == ownListener)["type"]);
        // Its options listener saw the current value, nothing else until it was cancelled.
        Assert.Equal(new[] { "value", "cancelled" }, party.Player.Events.Where(e => (int)e["ev"] == options).Select(e => (string)e["type"]));
    }

    [SkippableFact]
    public async Task ChildListenerReportsExistingChildrenInKeyOrderThenAddedChangedRemoved()
    {
        var party = await TestParty.CreateAsync(server);
        // Signed in but not yet in the party, so its later join produces a child_added event.
        var late = await server.ClientAsync();
        var listener = await party.Spectator.ListenAsync(party.Path("Players"), "child");
        await party.Spectator.SyncAsync();
        var attached = party.Spectator.Events.Where(e => (int)e["ev"] == listener).ToList();
        // Ids differ from run to run, so the expected order is computed, by ordinal comparison.
        // The spectator is not among the players, which leaves three keys.
        var keys = new[] { party.Mc.Uid, party.Player.Uid, party.SimulatedId }.OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.Equal(keys, attached.Select(e => (string)e["key"]).ToList());
        Assert.All(attached, e => Assert.Equal("child_added", (string)e["type"]));

        await TestServer.JoinAsync(late, party.Code, name: "Lou");
        await party.Player.SetAsync(party.Path("Players/" + party.Player.Uid), TestServer.PlayerRecord("Pat", 3));
        await party.Mc.RemoveAsync(party.Path("Players/" + party.Player.Uid));
        await party.Spectator.SyncAsync();

        // Skips the three events from attaching and replaces ids with fixed labels. A removal
        // carries the last value of the child, hence Pat with State 3.
        var later = party.Spectator.Events.Where(e => (int)e["ev"] == listener).Skip(3)
            .Select(e => (string)e["type"] + " " + ((string)e["key"] == late.Uid ? "late" : "player") + " " + (string)e["value"]["Name"] + " " + (int)e["value"]["State"])
            .ToList();
        Assert.Equal(new[] { "child_added late Lou 1", "child_changed player Pat 3", "child_removed player Pat 3" }, later);
    }

    [SkippableTheory]
    [InlineData(new[] { "child_added", "child_removed" }, "child_added child_removed")]
    [InlineData(new[] { "child_changed" }, "child_changed")]
    [InlineData(new string[0], "")]
    public async Task ChildListenerNamingItsEventTypesGetsOnlyThose(string[] asked, string expected)
    {
        var party = await TestParty.CreateAsync(server);
        var late = await server.ClientAsync();
        var reply = await party.Spectator.RequestAsync(new JObject
        {
            ["op"] = "listen", ["path"] = party.Path("Players"), ["kind"] = "child", ["events"] = new JArray(asked),
        });
        var listener = (int)reply["value"]["listener"];

        // The next three steps cause one added, one changed and one removed event, in that order,
        // so each filter has something to let through and something to hold back.
        await TestServer.JoinAsync(late, party.Code, name: "Lou");
        await party.Player.SetAsync(party.Path("Players/" + party.Player.Uid), TestServer.PlayerRecord("Pat", 3));
        await party.Mc.RemoveAsync(party.Path("Players/" + party.Player.Uid));
        await party.Spectator.SyncAsync();

        var types = party.Spectator.Events.Where(e => (int)e["ev"] == listener).Select(e => (string)e["type"]).ToList();
        // Attaching adds the three existing players when added events are asked for.
        var attached = asked.Contains("child_added") ? 3 : 0;
        Assert.All(types.Take(attached), t => Assert.Equal("child_added", t));
        // With an empty list of event types nothing may arrive, and both sides are then the empty
        // string.
        Assert.Equal(expected, string.Join(" ", types.Skip(attached)));
    }

    /// <summary>
    /// The rows are an unknown event type, a plain string where an array is needed, and event types
    /// given to a value listener, which takes none.
    /// </summary>
    [SkippableTheory]
    [InlineData("child", "[\"child_moved\"]")]
    [InlineData("child", "\"child_added\"")]
    [InlineData("value", "[\"child_added\"]")]
    public async Task ListenWithBadEventTypesIsABadFrame(string kind, string events)
    {
        var c = await server.ClientAsync();
        var reply = await c.RequestAsync(new JObject { ["op"] = "listen", ["path"] = "application", ["kind"] = kind, ["events"] = JToken.Parse(events) });
        Assert.Equal("bad-frame", (string)reply["error"]["code"]);
    }

    [SkippableFact]
    public async Task UnlistenStopsEvents_UnknownListenerIsNotFound()
    {
        var party = await TestParty.CreateAsync(server);
        var listener = await party.Player.ListenAsync(party.Path("GameOptions"));
        var reply = await party.Player.RequestAsync(new JObject { ["op"] = "unlisten", ["listener"] = listener });
        Assert.True((bool)reply["ok"]);

        await party.Mc.SetAsync(party.Path("GameOptions"), TestParty.Options(5));
        // Gives an event sent by mistake time to arrive; otherwise the check below could pass too
        // early.
        await party.Player.SyncAsync();

        // The single event is the value sent on attaching, before the listener was removed.
        Assert.Single(party.Player.Events, e => (int)e["ev"] == listener);
        var again = await party.Player.RequestAsync(new JObject { ["op"] = "unlisten", ["listener"] = listener });
        Assert.Equal("not-found", (string)again["error"]["code"]);
    }

    [SkippableFact]
    public async Task ListenersAboveAndBelowAWriteHearIt()
    {
        var party = await TestParty.CreateAsync(server);
        // One listener sits above the written path and one on a single field below it; the write
        // names neither path.
        var whole = await party.Spectator.ListenAsync(party.Path());
        var round = await party.Spectator.ListenAsync(party.Path("Rounds/Round0/StartFileTime"));

        await party.Mc.SetAsync(party.Path("Rounds"), TestParty.Rounds(party.Player.Uid));
        await party.Mc.RemoveAsync(party.Path("Rounds"));
        await party.Spectator.SyncAsync();

        var wholeValues = party.Spectator.Events.Where(e => (int)e["ev"] == whole).Select(e => e["value"]).ToList();
        Assert.Equal(3, wholeValues.Count);
        Assert.Equal(1L, (long)wholeValues[1]["Rounds"]["Round0"]["StartFileTime"]);
        // After the removal the key is gone from the party, not present with a null value.
        Assert.Null(wholeValues[2]["Rounds"]);
        var roundValues = party.Spectator.Events.Where(e => (int)e["ev"] == round).Select(e => e["value"].ToString()).ToList();
        // A JSON null turns into an empty string, so the field goes from missing to 1 and back to
        // missing.
        Assert.Equal(new[] { "", "1", "" }, roundValues);
    }

    [SkippableFact]
    public async Task PipelinedWritesOfOneConnectionArriveInOrder()
    {
        var party = await TestParty.CreateAsync(server);
        var path = party.Path("Players/" + party.Player.Uid + "/RoundData");
        var listener = await party.Mc.ListenAsync(path);

        // Sent back to back without waiting for replies.
        var writes = Enumerable.Range(0, 50).Select(i => party.Player.SetAsync(path, "r" + i)).ToList();
        // ToList has already started all fifty writes, so this only waits for replies to requests
        // under way.
        await Task.WhenAll(writes);
        await party.Mc.WaitForEventAsync(e => (int)e["ev"] == listener && (string)e["value"] == "r49");

        // Skips the value sent on attaching; the rest must be r0 to r49, so a lost, merged or
        // reordered write would show.
        var seen = party.Mc.Events.Where(e => (int)e["ev"] == listener).Skip(1).Select(e => (string)e["value"]).ToList();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "r" + i), seen);
    }
}
