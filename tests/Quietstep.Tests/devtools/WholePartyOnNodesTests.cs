using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Server;
using Quietstep.Server.Database;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.DevTools;

/// <summary>A whole party whose clients are spread over two party server nodes sharing their parties in the test run's Redis cluster.</summary>
[Trait("Category", "Slow")]
public sealed class WholePartyOnNodesTests : IAsyncLifetime
{
    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-nodes-test-" + Guid.NewGuid().ToString("N"));
    readonly List<PartyServer> nodes = new();

    public async Task InitializeAsync()
    {
        // Both nodes get the same store settings, which is how they come to share parties, while
        // each has its own folder under root.
        var store = TestStore.Redis.Settings(root);
        foreach (var name in new[] { "a", "b" })
            nodes.Add(await PartyServer.StartInProcessAsync(Path.Combine(root, name), settings: ServerSettings.From(store, _ => null)));
    }

    public async Task DisposeAsync()
    {
        foreach (var n in nodes) await n.DisposeAsync();
        TestServer.DeleteFolder(root);
    }

    // The MC on the first node, the phones and the big screen alternating between the two.
    HeadlessParty Party() => new(new HeadlessPartyOptions
    {
        Players = 4,
        Spectator = true,
        Game = GameMode.Fakers,
        ShortRounds = true,
        Server = nodes[0].BaseAddress,
        Nodes = nodes.Select(n => n.BaseAddress).ToList(),
        NtpPort = nodes[0].SntpPort,
        PackagedDataPath = nodes[0].ContentFolder,
        DataRoot = Path.Combine(root, "clients-" + Guid.NewGuid().ToString("N")),
    });

    static int Connections(PartyServer node) => ((PartyDatabase)node.Services.GetService(typeof(PartyDatabase))).ConnectionCount();

    [SkippableFact]
    public async Task APartySpreadOverTwoNodesPlaysAGameInStepToTheEnd()
    {
        using var party = Party();

        // Run blocks until the game is over, so it gets a long-running task instead of holding up
        // the test's own thread.
        var result = await Task.Factory.StartNew(party.Run, TaskCreationOptions.LongRunning);

        // The trailing space closes the number, so that "rounds=20" would not match.
        Assert.StartsWith("party ok: game=Fakers players=4 rounds=2 ", result.Line);
        // Phones 2 and 4 played through the second node.
        Assert.Equal(2, Connections(nodes[1]));
    }

    [SkippableFact]
    public async Task WhenANodeStopsMidDanceItsClientsMoveToTheOtherAndThePartyPlaysOn()
    {
        using var party = Party();

        var (line, accounts) = await PlayWithANodeGoingMidDanceAsync(party, () => nodes[1].DisposeAsync().AsTask());
        nodes.RemoveAt(1);

        Assert.StartsWith("party ok: game=Fakers players=4 rounds=2 ", line);
        // Every client is on the first node now, under the account it had.
        Assert.Equal(5, Connections(nodes[0]));
        Assert.All(party.Clients, c => Assert.Equal(nodes[0].BaseAddress.Port, c.Get(() => FirebaseManager.instance.Database.Endpoint).Port));
        Assert.Equal(accounts, party.Clients.Select(c => c.Get(() => FirebaseManager.instance.AuthenticatedUserUID)));
    }

    /// <summary>
    /// Plays the party's Game; at its first dance the node goes (<paramref name="nodeGoes"/>) while the clients run their frames, as phones do.
    /// Returns the "party ok" line and the clients' accounts as they were before.
    /// </summary>
    internal static Task<(string Line, List<string> Accounts)> PlayWithANodeGoingMidDanceAsync(HeadlessParty party, Func<Task> nodeGoes) =>
        Task.Factory.StartNew(() =>
        {
            party.StartUp();
            party.Gather();
            party.SelectGame(GameMode.Fakers);
            party.ReadyEveryone();
            party.PumpUntil(() => party.Mc.Phases.Any(e => e.Round == 0 && e.State == RoundManager.InGameState.Dance), "the first dance");
            var accounts = party.Clients.Select(c => c.Get(() => FirebaseManager.instance.AuthenticatedUserUID)).ToList();
            var going = Task.Run(nodeGoes);
            party.PumpUntil(() => going.IsCompleted, "the node gone");
            going.GetAwaiter().GetResult();
            party.PlayGame();
            party.Check();
            return (party.Result().Line, accounts);
        }, TaskCreationOptions.LongRunning);
}
