/*
 * Checks that party server nodes sharing one Redis store act as one server: joins, writes, kicks,
 * purges and new codes on one node must hold on the others. InitializeAsync fixes the store
 * settings, NodeAsync starts servers on them with one manual clock, and DisposeAsync stops them. A
 * test typically creates a party through a client of node a, joins it through a client of node b,
 * acts on one side and waits for events on the other. Where the outcome must be in the store
 * itself, the record is read through TestStore.Redis, past both nodes.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>Several party server nodes on one Redis cluster, sharing their parties: each node a real server on its own loopback port.</summary>
public class ServerNodesTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by NodeAsync alone; a server started any other way would not be stopped by
    /// DisposeAsync.
    /// </summary>
    readonly List<TestServer> nodes = new();
    /// <summary>
    /// Its full path is hashed into the Redis key prefix, so the same value must go to
    /// TestStore.Redis when a test reads a stored record or counts followers.
    /// </summary>
    string storeDir;
    string[] store;
    /// <summary>
    /// Shared by the nodes of a test, so one Advance moves time for them together; idle times pass
    /// only when a test advances it.
    /// </summary>
    readonly Quietstep.Platform.ManualClock clock = new();

    public Task InitializeAsync()
    {
        // One store setting and prefix for every node of a test; each node its own data folder.
        storeDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N"));
        // Throws the skip exception when there is no Redis cluster, which is why the tests here
        // are SkippableFact: with a plain Fact a missing cluster would count as a failure.
        store = TestStore.Redis.Settings(storeDir);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var n in nodes) await n.DisposeAsync();
    }

    /// <summary>
    /// Starts one more node on the shared store; extra settings are appended after the store's own.
    /// The order of calls matters to tests that depend on which node started first.
    /// </summary>
    async Task<TestServer> NodeAsync(params string[] settings)
    {
        var node = await TestServer.StartAsync(null, clock, store.Concat(settings).ToArray());
        nodes.Add(node);
        return node;
    }

    /// <summary>
    /// Database path of a party or of something below it: code "1234" with "Players" gives
    /// "/games/1234/Players", and without rest "/games/1234". The name hides System.IO.Path in this
    /// class, hence the full name in InitializeAsync.
    /// </summary>
    static string Path(string code, string rest = null) => "/games/" + code + (rest == null ? "" : "/" + rest);

    /// <summary>
    /// Needs an event whose value is an object, such as a player record; a null value, as for a
    /// removed record, cannot be indexed and throws.
    /// </summary>
    static int StateOf(JObject valueEvent) => (int)valueEvent["value"]["State"];

    [SkippableFact]
    public async Task APartyCreatedOnOneNodeIsJoinedOnAnotherAndEachHearsTheOther()
    {
        var a = await NodeAsync();
        var b = await NodeAsync();
        var mc = await a.ClientAsync();
        var code = await TestServer.CreatePartyAsync(mc);
        await TestServer.JoinAsync(mc, code, name: "Mia");
        var players = await mc.ListenAsync(Path(code, "Players"), "child");

        var guest = await b.ClientAsync();
        var party = await TestServer.JoinAsync(guest, code, name: "Pat");

        Assert.Equal("Mia", (string)party["Players"][mc.Uid]["Name"]);
        Assert.Equal("Pat", (string)party["Players"][guest.Uid]["Name"]);
        // Events of all of a client's listeners arrive in one list, so the listener's number is
        // matched as well as the type and key. Mia's own child event is passed over by the key.
        var added = await mc.WaitForEventAsync(e => (int)e["ev"] == players && (string)e["type"] == "child_added" && (string)e["key"] == guest.Uid);
        Assert.Equal("Pat", (string)added["value"]["Name"]);
        // The guest reads and writes the party on its node as a member.
        var settings = await guest.ListenAsync(Path(code, "GameSettings"));
        var claim = await mc.SetAsync(Path(code, "GameSettings"), TestParty.Settings(mc.Uid));
        Assert.True((bool)claim["ok"], claim.ToString());
        var heard = await guest.WaitForEventAsync(e => (int)e["ev"] == settings && (string)e["value"]["HostId"] == mc.Uid);
        Assert.Equal(133_000_000_000_000_000L, (long)heard["value"]["HostChangeFileTime"]);
        // An unknown code is unknown on every node.
        var unknown = await guest.CallAsync(PartyFunctions.JoinGame, TestServer.JoinRequest(code == "0000" ? "0001" : "0000", guest.Uid));
        Assert.Equal("NoGameWithThisId", (string)unknown["error"]["message"]);
    }

    [SkippableFact]
    public async Task AListenerOnOneNodeHearsEveryChangeWrittenOnAnotherInOrder()
    {
        var a = await NodeAsync();
        var b = await NodeAsync();
        var writer = await a.ClientAsync();
        var code = await TestServer.CreatePartyAsync(writer);
        await TestServer.JoinAsync(writer, code, name: "Mia");
        var listener = await b.ClientAsync();
        await TestServer.JoinAsync(listener, code, name: "Pat");
        var record = await listener.ListenAsync(Path(code, "Players/" + writer.Uid));

        // Sent without waiting, so that many arrive together and are stored and published in groups.
        const int writes = 60;
        // The writes carry states 2 to 61, state 1 being the one Mia joined with. WhenAll starts
        // them in that order on one connection without waiting for replies.
        var replies = await Task.WhenAll(Enumerable.Range(2, writes).Select(state => writer.SetAsync(Path(code, "Players/" + writer.Uid), TestServer.PlayerRecord("Mia", state))));

        Assert.All(replies, r => Assert.True((bool)r["ok"], r.ToString()));
        // State 61 is the last one written, so once it is heard the earlier ones must already be
        // in the list if order was kept.
        await listener.WaitForEventAsync(e => (int)e["ev"] == record && StateOf(e) == writes + 1);
        var heard = listener.Events.Where(e => (int)e["ev"] == record).Select(StateOf).ToList();
        // Compares the whole sequence 1 to 61, so a lost, doubled, merged or swapped change fails
        // the test, not just a wrong final value.
        Assert.Equal(Enumerable.Range(1, writes + 1), heard);
    }

    [SkippableFact]
    public async Task AKickOnOneNodeCancelsTheKickedClientsListenersOnAnother()
    {
        var a = await NodeAsync();
        var b = await NodeAsync();
        var mc = await a.ClientAsync();
        var code = await TestServer.CreatePartyAsync(mc);
        await TestServer.JoinAsync(mc, code, name: "Mia");
        await mc.SetAsync(Path(code, "GameSettings"), TestParty.Settings(mc.Uid));
        var kicked = await b.ClientAsync();
        await TestServer.JoinAsync(kicked, code, name: "Pat");
        // Listens on the record about to be removed, so that the kick on a has a listener on b to
        // cancel.
        var own = await kicked.ListenAsync(Path(code, "Players/" + kicked.Uid));

        var kick = await mc.RemoveAsync(Path(code, "Players/" + kicked.Uid));

        Assert.True((bool)kick["ok"], kick.ToString());
        var cancelled = await kicked.WaitForEventAsync(e => (int)e["ev"] == own && (string)e["type"] == "cancelled");
        Assert.Contains("client does not have permission", (string)cancelled["error"]["message"]);
        // Sent only after the cancellation was heard, so b has already learnt of the kick;
        // earlier, the write could race with it.
        var late = await kicked.SetAsync(Path(code, "Players/" + kicked.Uid), TestServer.PlayerRecord("Pat", 9));
        Assert.Equal("permission-denied", (string)late["error"]["code"]);
        // Read from Redis itself: the refused late write must not have brought the removed record
        // back.
        Assert.Null(await TestStore.Redis.StoredRecordAsync(storeDir, code, Path(code, "Players/" + kicked.Uid)));
    }

    [SkippableFact]
    public async Task WritesOfOneRecordFromTwoNodesAtOnceLeaveEveryNodeWithTheStoredValue()
    {
        var a = await NodeAsync();
        var b = await NodeAsync();
        var onA = await a.ClientAsync();
        var code = await TestServer.CreatePartyAsync(onA);
        await TestServer.JoinAsync(onA, code, name: "Mia");
        var onB = await b.ClientAsync();
        await TestServer.JoinAsync(onB, code, name: "Pat");
        var listenA = await onA.ListenAsync(Path(code, "GameSettings"));
        var listenB = await onB.ListenAsync(Path(code, "GameSettings"));

        // Any member may write the settings: both nodes write the one record as fast as they can.
        var all = Enumerable.Range(1, 40).SelectMany(i => new[]
        {
            onA.SetAsync(Path(code, "GameSettings"), TestParty.Settings(onA.Uid, i)),
            onB.SetAsync(Path(code, "GameSettings"), TestParty.Settings(onB.Uid, i)),
        });
        // The sequence is lazy and WhenAll enumerates it, so the 80 writes go out alternating
        // between the nodes: i = 1 on a, 1 on b, 2 on a, and so on.
        Assert.All(await Task.WhenAll(all), r => Assert.True((bool)r["ok"], r.ToString()));

        // Read only after each write was acknowledged, so this is the final value; which node's
        // write came last is left open.
        var stored = JObject.Parse(await TestStore.Redis.StoredRecordAsync(storeDir, code, Path(code, "GameSettings")));
        // Each listener ends on the stored value, whatever came between.
        foreach (var (client, listener) in new[] { (onA, listenA), (onB, listenB) })
        {
            // Equal content is not enough: the event must also be the latest of its listener,
            // since a node that heard the changes in another order could pass through the stored
            // value and end on a different one.
            await client.WaitForEventAsync(e => (int)e["ev"] == listener && JToken.DeepEquals(e["value"], stored)
                && client.Events.Last(x => (int)x["ev"] == listener) == e);
            // Checks the node's own answer to a read too, which could differ from what its
            // listener was sent.
            Assert.Equal(stored, (await client.GetAsync(Path(code, "GameSettings")))["value"]);
        }
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task CreatesOnTwoNodesAtOnceNeverHandOutTheSameCode()
    {
        // Each account creates 100 parties and the four clients together 400 from the loopback
        // address, so the limits are raised well above that; a refused create would spoil the
        // count.
        var unlimited = new[] { "--max-parties-per-account", "1000", "--max-parties-per-address", "10000", "--creates-per-minute", "10000" };
        var a = await NodeAsync(unlimited);
        var b = await NodeAsync(unlimited);
        var creators = new[] { await a.ClientAsync(), await a.ClientAsync(), await b.ClientAsync(), await b.ClientAsync() };

        // 400 random codes of 10,000: without the shared claim two of them would almost surely be the same.
        var codes = await Task.WhenAll(creators.Select(async c =>
        {
            var mine = new List<string>();
            // One creator waits for each code before asking for the next, but the four run side by
            // side, so creates on the two nodes overlap.
            for (var i = 0; i < 100; i++) mine.Add(await TestServer.CreatePartyAsync(c));
            return mine;
        }));

        var every = codes.SelectMany(c => c).ToList();
        // 400 codes make 79,800 pairs, so picking from 10,000 at random would give about 8 equal
        // pairs on average.
        Assert.Equal(every.Count, every.Distinct().Count());
    }

    [SkippableFact]
    public async Task TheIdlePurgeRunsOnOneNodeForAllAndReachesTheOthersCopies()
    {
        // Each node sweeps once as it starts: the first to start holds the sweeping lease from then on.
        var a = await NodeAsync("--party-idle-minutes", "60");
        var b = await NodeAsync("--party-idle-minutes", "60");
        var mc = await a.ClientAsync();
        var code = await TestServer.CreatePartyAsync(mc);
        await TestServer.JoinAsync(mc, code, name: "Mia");
        var guest = await b.ClientAsync();
        await TestServer.JoinAsync(guest, code, name: "Pat");
        var settings = await guest.ListenAsync(Path(code, "GameSettings"));

        // 61 minutes in seconds, just past the 60 idle minutes both nodes are set to.
        clock.Advance(61 * 60);
        // The order is the point: b sweeps first while the party is already overdue, and the
        // record must survive because a holds the lease. Sweeping a first would prove nothing
        // about b.
        b.Database.Sweep();

        Assert.NotNull(await TestStore.Redis.StoredRecordAsync(storeDir, code, Path(code, "Metadata")));
        a.Database.Sweep();

        Assert.Null(await TestStore.Redis.StoredRecordAsync(storeDir, code, Path(code, "Metadata")));
        // Purged by a; its member on b is told.
        var cancelled = await guest.WaitForEventAsync(e => (int)e["ev"] == settings && (string)e["type"] == "cancelled");
        Assert.Contains("client does not have permission", (string)cancelled["error"]["message"]);
        // The guest's node must have dropped its own copy as well, or it would still answer the
        // read from it.
        Assert.Equal("permission-denied", (string)(await guest.GetAsync(Path(code)))["error"]["code"]);
    }

    [SkippableFact]
    public async Task APartyNobodyOnANodeUsesIsReleasedThereAndALaterListenReloadsItAndHearsEveryChangeInOrder()
    {
        var a = await NodeAsync("--party-release-minutes", "5");
        var b = await NodeAsync("--party-release-minutes", "5");
        var mc = await a.ClientAsync();
        var code = await TestServer.CreatePartyAsync(mc);
        await TestServer.JoinAsync(mc, code, name: "Mia");
        // Listened to on a: a keeps it however long.
        await mc.ListenAsync(Path(code, "GameSettings"));
        var guest = await b.ClientAsync();
        await TestServer.JoinAsync(guest, code, name: "Pat");
        Assert.True(b.Database.HoldsInMemory(code));
        Assert.Equal(2, TestStore.RedisFollowers(storeDir, code));

        clock.Advance(4 * 60);
        // After 4 idle minutes the limit of 5 is not reached, so nothing is released; the next 2
        // minutes bring it to 6.
        Assert.Equal(0, b.Database.ReleaseIdleParties());
        clock.Advance(2 * 60);
        Assert.Equal(0, a.Database.ReleaseIdleParties());
        // Pat is still connected and a member, but listens to nothing, so b may release the party.
        Assert.Equal(1, b.Database.ReleaseIdleParties());

        Assert.True(a.Database.HoldsInMemory(code));
        Assert.False(b.Database.HoldsInMemory(code));
        // The node lets go of the party's channel on its own thread, a moment later.
        for (var tries = 0; tries < 100 && TestStore.RedisFollowers(storeDir, code) != 1; tries++) await Task.Delay(50);
        Assert.Equal(1, TestStore.RedisFollowers(storeDir, code));

        // Changed while b does not hold it; then listened to on b, and changed on and on.
        var changed = await mc.SetAsync(Path(code, "Players/" + mc.Uid), TestServer.PlayerRecord("Mia", 2));
        Assert.True((bool)changed["ok"], changed.ToString());
        // Reloads the party on b. Its first event must carry state 2, written while b held no
        // copy, which shows the value came from the store.
        var record = await guest.ListenAsync(Path(code, "Players/" + mc.Uid));
        const int last = 40;
        // Range(3, 38) gives states 3 to 40, sent at once right after the listen so that changes
        // arrive close on the reload.
        var replies = await Task.WhenAll(Enumerable.Range(3, last - 2).Select(state => mc.SetAsync(Path(code, "Players/" + mc.Uid), TestServer.PlayerRecord("Mia", state))));

        Assert.All(replies, r => Assert.True((bool)r["ok"], r.ToString()));
        await guest.WaitForEventAsync(e => (int)e["ev"] == record && StateOf(e) == last);
        // 39 states, 2 to 40: the reloaded value followed by each later change, with no gap or
        // repeat where the two meet.
        Assert.Equal(Enumerable.Range(2, last - 1), guest.Events.Where(e => (int)e["ev"] == record).Select(StateOf));
        Assert.True(b.Database.HoldsInMemory(code));
        Assert.Equal(2, TestStore.RedisFollowers(storeDir, code));
        // Listened to now: kept however long.
        clock.Advance(60 * 60);
        Assert.Equal(0, b.Database.ReleaseIdleParties());
    }

    [SkippableFact]
    public async Task ANodeThatStartsBesideARunningOneMarksNoMemberOfItsPartiesAway()
    {
        var a = await NodeAsync();
        var mc = await a.ClientAsync();
        var code = await TestServer.CreatePartyAsync(mc);
        await TestServer.JoinAsync(mc, code, name: "Mia");
        // Set up before b starts, so that even a mark written and cleared again during its start
        // would be heard.
        var away = await mc.ListenAsync(Path(code, "Away"));

        var b = await NodeAsync();
        // Through the new node and back: anything it wrote as it started is heard on a by now.
        var guest = await b.ClientAsync();
        await TestServer.JoinAsync(guest, code, name: "Pat");
        var record = await mc.ListenAsync(Path(code, "Players/" + guest.Uid));
        Assert.True((bool)(await guest.SetAsync(Path(code, "Players/" + guest.Uid), TestServer.PlayerRecord("Pat", 2)))["ok"]);
        // The type is tested before StateOf, which would throw on a value that is not an object.
        await mc.WaitForEventAsync(e => (int)e["ev"] == record && e["value"].Type == JTokenType.Object && StateOf(e) == 2);

        // A null value, such as the listener's first one, means nobody is marked away; the read
        // below confirms the final state.
        Assert.All(mc.Events.Where(e => (int)e["ev"] == away), e => Assert.Equal(JTokenType.Null, e["value"].Type));
        Assert.Equal(JTokenType.Null, (await mc.GetAsync(Path(code, "Away")))["value"].Type);
    }
}
