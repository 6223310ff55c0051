using System.Net.Sockets;
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>
/// Hundreds of creates arriving at once on one node of a shared store. The node runs in a process of
/// its own, so its thread pool has the size a real node starts with, not the test run's.
/// </summary>
public class CreateBurstOnRedisTests
{
    const int Creators = 600;

    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task SixHundredCreatesAtOnceOnOneNodeAllGetTheirOwnCode()
    {
        var root = Path.Combine(Path.GetTempPath(), "quietstep-create-burst-" + Guid.NewGuid().ToString("N"));
        var store = TestStore.Redis.Settings(root);
        var unlimited = new[] { "--max-parties-per-address", "10000", "--creates-per-minute", "10000", "--new-accounts-per-hour", "10000" };
        var (port, sntp) = (ServerKillDrill.FreePort(SocketType.Stream, ProtocolType.Tcp), ServerKillDrill.FreePort(SocketType.Dgram, ProtocolType.Udp));
        using var node = ServerKillDrill.StartServer(["--port", port.ToString(), "--sntp-port", sntp.ToString(), "--data", Path.Combine(root, "node"), .. store, .. unlimited]);
        var address = new Uri("http://127.0.0.1:" + port + "/");
        var creators = new List<DbTestClient>();
        try
        {
            // Signed in a few at a time: only the creates come at once.
            for (var i = 0; i < Creators; i += 50)
                creators.AddRange(await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => DbTestClient.SignedInAsync(address))));

            var replies = await Task.WhenAll(creators.Select(c => c.CallAsync(PartyFunctions.CreateGame, TestServer.CreateRequest())));

            Assert.All(replies, r => Assert.True((bool)r["ok"], r.ToString()));
            Assert.Equal(Creators, replies.Select(r => (string)r["value"]).Distinct().Count());
        }
        finally
        {
            foreach (var c in creators) await c.DisposeAsync();
            TestServer.DeleteFolder(root);
        }
    }
}
