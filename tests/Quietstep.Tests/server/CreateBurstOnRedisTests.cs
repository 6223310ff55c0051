using System.Net.Sockets;
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>
/// Hundreds of creates, or of first joins, arriving at once on one node of a shared store. The nodes run
/// in processes of their own, so their thread pools have the size a real node starts with, not the test run's.
/// </summary>
[Trait("Category", "Slow")]
public sealed class CreateBurstOnRedisTests : IDisposable
{
    const int Clients = 600;
    static readonly string[] unlimited = ["--max-parties-per-account", "10000", "--max-parties-per-address", "10000", "--creates-per-minute", "10000", "--new-accounts-per-hour", "10000"];

    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-create-burst-" + Guid.NewGuid().ToString("N"));
    readonly List<ProgramProcess> nodes = new();
    readonly List<DbTestClient> clients = new();

    [SkippableFact]
    public async Task SixHundredCreatesAtOnceOnOneNodeAllGetTheirOwnCode()
    {
        var node = Node();
        var creators = await ClientsAsync(node, Clients);

        var replies = await Task.WhenAll(creators.Select(c => c.CallAsync(PartyFunctions.CreateGame, TestServer.CreateRequest())));

        Assert.All(replies, r => Assert.True((bool)r["ok"], r.ToString()));
        Assert.Equal(Clients, replies.Select(r => (string)r["value"]).Distinct().Count());
    }

    [SkippableFact]
    public async Task SixHundredFirstJoinsAtOnceOnANodeThatHoldsNoneOfThePartiesAllGetIn()
    {
        var maker = (await ClientsAsync(Node(), 1))[0];
        var codes = new List<string>();
        for (var i = 0; i < Clients; i++) codes.Add(await TestServer.CreatePartyAsync(maker));
        var joiners = await ClientsAsync(Node(), Clients);

        // Each party is loaded from the store by the join that first asks for it here.
        var replies = await Task.WhenAll(joiners.Select((c, i) => c.CallAsync(PartyFunctions.JoinGame, TestServer.JoinRequest(codes[i], c.Uid))));

        Assert.All(replies, r => Assert.True((bool)r["ok"], r.ToString()));
    }

    Uri Node()
    {
        var (port, sntp) = (ServerKillDrill.FreePort(SocketType.Stream, ProtocolType.Tcp), ServerKillDrill.FreePort(SocketType.Dgram, ProtocolType.Udp));
        var store = TestStore.Redis.Settings(root);
        nodes.Add(ServerKillDrill.StartServer(["--port", port.ToString(), "--sntp-port", sntp.ToString(), "--data", Path.Combine(root, "node" + nodes.Count), .. store, .. unlimited]));
        return new Uri("http://127.0.0.1:" + port + "/");
    }

    /// <summary>Signed in a few at a time: only what the test sends next comes at once.</summary>
    async Task<List<DbTestClient>> ClientsAsync(Uri node, int count)
    {
        var mine = new List<DbTestClient>();
        for (var i = 0; i < count; i += 50)
            mine.AddRange(await Task.WhenAll(Enumerable.Range(0, Math.Min(50, count - i)).Select(_ => DbTestClient.SignedInAsync(node))));
        clients.AddRange(mine);
        return mine;
    }

    public void Dispose()
    {
        Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask())).Wait();
        foreach (var n in nodes) n.Dispose();
        TestServer.DeleteFolder(root);
    }
}
