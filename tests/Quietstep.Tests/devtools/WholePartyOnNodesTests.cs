using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Server;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.DevTools;

/// <summary>A whole party whose clients are spread over two party server nodes sharing their parties in the test run's Redis cluster.</summary>
[Trait("Category", "Slow")]
public sealed class WholePartyOnNodesTests
{
    [SkippableFact]
    public async Task APartySpreadOverTwoNodesPlaysAGameInStepToTheEnd()
    {
        var root = Path.Combine(Path.GetTempPath(), "quietstep-nodes-test-" + Guid.NewGuid().ToString("N"));
        var store = TestStore.Redis.Settings(root);
        var nodes = new List<PartyServer>();
        try
        {
            foreach (var name in new[] { "a", "b" })
                nodes.Add(await PartyServer.StartInProcessAsync(Path.Combine(root, name), settings: ServerSettings.From(store, _ => null)));
            using var party = new HeadlessParty(new HeadlessPartyOptions
            {
                Players = 4,
                Spectator = true,
                Game = GameMode.Fakers,
                ShortRounds = true,
                // The MC on one node, the phones and the big screen alternating between the two.
                Server = nodes[0].BaseAddress,
                Nodes = nodes.Select(n => n.BaseAddress).ToList(),
                NtpPort = nodes[0].SntpPort,
                PackagedDataPath = nodes[0].ContentFolder,
                DataRoot = Path.Combine(root, "clients"),
            });

            var result = await Task.Factory.StartNew(party.Run, TaskCreationOptions.LongRunning);

            Assert.StartsWith("party ok: game=Fakers players=4 rounds=2 ", result.Line);
            // Phones 2 and 4 played through the second node.
            Assert.Equal(2, ((Quietstep.Server.Database.PartyDatabase)nodes[1].Services.GetService(typeof(Quietstep.Server.Database.PartyDatabase))).ConnectionCount());
        }
        finally
        {
            foreach (var n in nodes) await n.DisposeAsync();
            TestServer.DeleteFolder(root);
        }
    }
}
