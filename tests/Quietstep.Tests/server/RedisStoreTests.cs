/*
 * Exercises the Redis store at two levels: through whole party servers, and through a
 * RedisTreeStore driven directly. The server tests read their results through clients, while the
 * claim test also opens its own Redis connection to plant and inspect keys under the server's
 * prefix. The direct test plays two nodes by writing two different trees to one store. Its results
 * arrive through callbacks, so it must wait for WhenDurable before it looks at them.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Server.Database;
using StackExchange.Redis;

namespace Quietstep.Tests.Server;

/// <summary>What only the Redis store does: codes claimed in the store, data that outlives Redis being killed.</summary>
public class RedisStoreTests
{
    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task AnAcknowledgedWriteSurvivesRedisBeingKilled()
    {
        Skip.If(RedisCluster.Shared == null, RedisCluster.Problem);
        // A single Redis of its own (not the cluster the other tests share), with its append-only file.
        var redisDir = Path.Combine(Path.GetTempPath(), "quietstep-redis-" + Guid.NewGuid().ToString("N"));
        var redis = RedisNode.Start(redisDir, RedisCluster.FreePorts(1)[0]);
        var dir = Path.Combine(Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N"));
        var store = new[] { "--store", "redis://127.0.0.1:" + redis.Port, "--store-prefix", "durability" };
        try
        {
            var first = await TestServer.StartAsync(dir, null, store);
            var a = await first.ClientAsync();
            var code = await TestServer.CreatePartyAsync(a);
            await TestServer.JoinAsync(a, code, name: "Ann");
            var reply = await a.SetAsync("/games/" + code + "/Players/" + a.Uid + "/State", 9);
            Assert.True((bool)reply["ok"], reply.ToString());

            // The kill follows the acknowledgement directly, so the write has to be recoverable
            // from what Redis had kept by then.
            redis.Kill();
            redis = redis.Restart();
            // The first server has to let go of the store before the second may open it with the
            // same prefix.
            await first.StopAsync();

            await using var second = await TestServer.StartAsync(dir, null, store);
            var again = await second.ClientAsync(a.Uid, a.Token);
            Assert.Equal(a.Uid, again.Uid);
            Assert.Equal(TestServer.PlayerRecord("Ann", 9), (await again.GetAsync("/games/" + code + "/Players/" + a.Uid))["value"]);
        }
        finally
        {
            redis.Kill();
            TestServer.DeleteFolder(dir);
            TestServer.DeleteFolder(redisDir);
        }
    }

    [SkippableFact]
    public async Task ACreateNeverHandsOutACodeClaimedInTheStoreByAnotherServer()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N"));
        var settings = TestStore.Redis.Settings(dir);
        // The prefix is the element after its option name, so the settings must contain
        // --store-prefix. The claims below only block the server if they use this same prefix.
        var prefix = settings[Array.IndexOf(settings, "--store-prefix") + 1];
        await using var redis = await ConnectionMultiplexer.ConnectAsync(RedisCluster.Shared.StoreSetting.Substring("redis://".Length));
        var db = redis.GetDatabase();
        // Every code but one taken as another server would take it, each in its own slot.
        const string free = "4321";
        // Formats each number as four digits, so 0 becomes "0000", and leaves out 4321. The braces
        // make the code the key's Redis Cluster hash tag, which alone decides its slot. The
        // five-minute expiry outlasts the test's work but leaves no lasting claims behind.
        var claims = Enumerable.Range(0, PartyFunctions.CodeCount).Select(n => n.ToString("D4")).Where(c => c != free)
            .Select(c => db.StringSetAsync(prefix + ":{" + c + "}:claim", "1", TimeSpan.FromMinutes(5), When.NotExists));
        // All claims must be stored before the server is asked for a code, or it could rightly
        // hand out one other than 4321.
        await Task.WhenAll(claims);
        await using var server = await TestServer.StartAsync(dir, null, settings);
        var mc = await server.ClientAsync();

        Assert.Equal(free, await TestServer.CreatePartyAsync(mc));
        // The first create used up the last code, so this one finds none and must fail with an
        // error instead of sharing a code.
        var reply = await mc.CallAsync(PartyFunctions.CreateGame, TestServer.CreateRequest());

        Assert.Equal("function", (string)reply["error"]["code"]);
        Assert.Equal("NoFreeGameIds", (string)reply["error"]["message"]);
        // The stored party holds its code for good, not just for the minute of the claim.
        Assert.Null(await db.KeyTimeToLiveAsync(prefix + ":{" + free + "}:claim"));
    }

    [SkippableFact]
    public async Task AnUpdateOfAPlayerRecordThatAnotherNodeRemovedMeanwhileIsNotStored()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N"));
        var settings = TestStore.Redis.Settings(dir);
        var prefix = settings[Array.IndexOf(settings, "--store-prefix") + 1];
        using var store = new RedisTreeStore(RedisCluster.Shared.StoreSetting.Substring("redis://".Length).Split(','), prefix);
        var sequences = new List<long>();
        // Collects the sequence number of each commit report; the lock guards the list in case the
        // store reports from another thread.
        store.Committed = (_, sequence, _) => { lock (sequences) sequences.Add(sequence); };
        var player = DbPath.Parse("/games/4242/Players/pat");
        var tree = new JsonTree();
        tree.Set(DbPath.Parse("/games/4242"), JObject.Parse("""{ "Metadata": { "GameVersion": "1" }, "Players": { "pat": { "Name": "Pat", "State": 1, "RoundData": "" } } }"""));
        // Sequence 1 stores the whole party, so that the record exists before it is removed and
        // then updated.
        store.Write(DbPath.Parse("/games/4242"), tree, "4242", 1, new PartyOwner("mia", "127.0.0.1"));
        // Removed through another node; this node's copy still holds the record and updates it.
        var elsewhere = new JsonTree();
        elsewhere.Set(DbPath.Parse("/games/4242/Metadata"), JObject.Parse("""{ "GameVersion": "1" }"""));
        // This tree has nothing at the player's path, so the write removes the record while the
        // party keeps its Metadata.
        store.Write(player, elsewhere, "4242", 2);
        tree.Set(player, TestServer.PlayerRecord("Pat", 9));
        // The local tree still has the record, now with State 9. Without onlyIfStored this write
        // would bring the removed player back.
        store.Write(player, tree, "4242", 3, onlyIfStored: true);
        var stored = new TaskCompletionSource();
        // Write returns nothing to await, so the callback completes a task that the test can wait
        // on before it reads the store.
        store.WhenDurable(stored.SetResult);
        await stored.Task;

        Assert.Null(await TestStore.Redis.StoredRecordAsync(dir, "4242", player.ToString()));
        // The writer learns that not every write was applied, and reloads the party.
        lock (sequences) Assert.True(sequences[^1] < 0, string.Join(", ", sequences));
    }
}
