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

            redis.Kill();
            redis = redis.Restart();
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
        var prefix = settings[Array.IndexOf(settings, "--store-prefix") + 1];
        await using var redis = await ConnectionMultiplexer.ConnectAsync(RedisCluster.Shared.StoreSetting.Substring("redis://".Length));
        var db = redis.GetDatabase();
        // Every code but one taken as another server would take it, each in its own slot.
        const string free = "4321";
        var claims = Enumerable.Range(0, PartyFunctions.CodeCount).Select(n => n.ToString("D4")).Where(c => c != free)
            .Select(c => db.StringSetAsync(prefix + ":{" + c + "}:claim", "1", TimeSpan.FromMinutes(5), When.NotExists));
        await Task.WhenAll(claims);
        await using var server = await TestServer.StartAsync(dir, null, settings);
        var mc = await server.ClientAsync();

        Assert.Equal(free, await TestServer.CreatePartyAsync(mc));
        var reply = await mc.CallAsync(PartyFunctions.CreateGame, TestServer.CreateRequest());

        Assert.Equal("function", (string)reply["error"]["code"]);
        Assert.Equal("NoFreeGameIds", (string)reply["error"]["message"]);
        // The stored party holds its code for good, not just for the minute of the claim.
        Assert.Null(await db.KeyTimeToLiveAsync(prefix + ":{" + free + "}:claim"));
    }
}
