/*
 * Checks party servers on Redis across a crash and in competition for one store. Each test hands
 * one settings array to both of its server starts, so that both open the same store under the same
 * prefix. The crash test owns its Redis node, and must kill it and delete both folders in its
 * finally block; the other takes its settings from TestStore.Redis.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

/// <summary>What only the Redis store does: its data outlives Redis being killed, and two servers never write one store.</summary>
public class RedisDurabilityTests
{
    [SkippableFact]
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
            // Restart returns the node to use from here on; keeping it in the same variable lets
            // the finally block kill the one that runs.
            redis = redis.Restart();
            // Must come before the second start, because a store and prefix still held by one
            // server are refused to another.
            await first.StopAsync();

            await using var second = await TestServer.StartAsync(dir, null, store);
            var again = await second.ClientAsync(a.Uid, a.Token);
            Assert.Equal(a.Uid, again.Uid);
            // Compares the whole record, so both the name from the join and the State of 9 written
            // after it must have survived.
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
    public async Task ASecondServerOnTheSameStoreAndPrefixIsRefused()
    {
        var settings = TestStore.Redis.Settings(Path.Combine(Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N")));
        await using var first = await TestServer.StartAsync(null, null, settings);

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(null, null, settings));

        Assert.Contains("Another party server uses the Redis store", refused.Message);
    }
}
