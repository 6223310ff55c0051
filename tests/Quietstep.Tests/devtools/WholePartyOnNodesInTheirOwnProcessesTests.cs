using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Server;
using Quietstep.Server.Database;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.DevTools;

/// <summary>
/// A whole party spread over three party server processes on the test run's Redis cluster; one
/// process is killed with SIGKILL mid-dance. Beside the party a witness keeps writing through the
/// killed node while a watcher on another node listens: no acknowledged write may be lost, and the
/// watcher may hear no write twice or out of order.
/// </summary>
[Trait("Category", "Slow")]
public sealed class WholePartyOnNodesInTheirOwnProcessesTests
{
    const int Killed = 2;

    [SkippableFact]
    public async Task WhenANodeIsKilledMidDanceItsClientsMoveToAnotherAndThePartyEndsInStep()
    {
        var root = Path.Combine(Path.GetTempPath(), "quietstep-node-processes-" + Guid.NewGuid().ToString("N"));
        var store = TestStore.Redis.Settings(root);
        string content;
        // The demo catalogue once, served by every node.
        await using (var maker = await PartyServer.StartInProcessAsync(Path.Combine(root, "content-maker"))) content = maker.ContentFolder;
        var nodes = new List<ProgramProcess>();
        var addresses = new List<Uri>();
        var sntpPorts = new List<int>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var (port, sntp) = (ServerKillDrill.FreePort(SocketType.Stream, ProtocolType.Tcp), ServerKillDrill.FreePort(SocketType.Dgram, ProtocolType.Udp));
                nodes.Add(ServerKillDrill.StartServer(
                    ["--port", port.ToString(), "--sntp-port", sntp.ToString(), "--data", Path.Combine(root, "node" + i), "--content", content, .. store]));
                addresses.Add(new Uri("http://127.0.0.1:" + port + "/"));
                sntpPorts.Add(sntp);
            }
            // Phones 0 to 4 and the big screen go to the nodes in turn: two clients on each.
            var options = new HeadlessPartyOptions
            {
                Players = 5, Spectator = true, Game = GameMode.Fakers, ShortRounds = true,
                Server = addresses[0], Nodes = addresses, NtpPort = sntpPorts[0],
                PackagedDataPath = content, DataRoot = Path.Combine(root, "clients"),
            };
            using var party = new HeadlessParty(options);

            await using var witness = await WitnessWriter.StartAsync(addresses[Killed]);
            var watcher = await DbTestClient.SignedInAsync(addresses[0]);
            await TestServer.JoinAsync(watcher, witness.Code, name: "Wat");
            var watched = await watcher.ListenAsync(witness.RecordPath);

            var lastAcknowledged = 0L;
            var (line, accounts) = await WholePartyOnNodesTests.PlayWithANodeGoingMidDanceAsync(party, () =>
            {
                nodes[Killed].Kill();
                lastAcknowledged = witness.Stop();
                return Task.CompletedTask;
            });

            Assert.StartsWith("party ok: game=Fakers players=5 rounds=2 ", line);
            // The killed node's clients are on another node now, under the accounts they had.
            Assert.All(party.Clients, c => Assert.NotEqual(addresses[Killed].Port, c.Get(() => FirebaseManager.instance.Database.Endpoint).Port));
            Assert.Equal(accounts, party.Clients.Select(c => c.Get(() => FirebaseManager.instance.AuthenticatedUserUID)));

            Assert.True(lastAcknowledged > 0, "The witness had no write acknowledged before the kill.");
            var after = await DbTestClient.SignedInAsync(addresses[1], witness.Client.Uid, witness.Client.Token);
            var stored = long.Parse((string)(await after.GetAsync(witness.RecordPath))["value"]);
            Assert.True(stored >= lastAcknowledged, "The witness had write " + lastAcknowledged + " acknowledged, but the store has " + stored + ".");
            await watcher.WaitForEventAsync(e => (int)e["ev"] == watched && (string)e["value"] == stored.ToString());
            var heard = watcher.Events.Where(e => (int)e["ev"] == watched && e["value"].Type == JTokenType.String && (string)e["value"] != "").Select(e => long.Parse((string)e["value"])).ToList();
            Assert.Equal(heard.Distinct().Order(), heard);
            await after.DisposeAsync();
            await watcher.DisposeAsync();
        }
        finally
        {
            foreach (var n in nodes) n.Dispose();
            TestServer.DeleteFolder(root);
        }
    }
}
