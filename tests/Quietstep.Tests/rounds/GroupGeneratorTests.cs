/*
 * Checks round generation from the request to the rounds handed over, both on the calling thread
 * and on a worker. Each generating test enters a ClientContext, whose log collects the summary
 * line or the exception, and passes a Host that receives the finished rounds. A failed or aborted
 * run shows up only as a logged exception and a host without deliveries, so the tests look at
 * both. The stopwatch passed in decides how long the search goes on: one jumps far past the
 * budget, the other never advances.
 */
using System.Text.RegularExpressions;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Rounds;

namespace Quietstep.Tests.Rounds;

public class GroupGeneratorTests
{
    /// <summary>
    /// Stands in for the game as receiver of the result. The counter uses Interlocked because
    /// delivery can come from a worker thread while the test thread reads it.
    /// </summary>
    sealed class Host : IRoundGenerationHost
    {
        public readonly RoundsHandOver Result = new();
        public int Deliveries;

        public void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds)
        {
            Interlocked.Increment(ref Deliveries);
            Result.Publish(rounds);
        }
    }

    static List<Player> Players(int count) =>
        Enumerable.Range(0, count).Select(i => new Player { Id = "client" + i, Name = "P" + i }).ToList();

    /// <summary>
    /// A song's place in the list is its rank, with the most preferred first. The names sort in the
    /// same order as long as only the first ten are compared.
    /// </summary>
    static List<string> Songs(int count) => Enumerable.Range(0, count).Select(i => "song" + i).ToList();

    // A budget already spent: the run does its minimum number of tries and no more.
    static IMonotonicStopwatch Spent() => new SteppingStopwatch(TimeSpan.FromDays(1));

    [Theory]
    [InlineData(6, 2, 3, new[] { 3, 3 })]
    [InlineData(7, 3, 4, new[] { 3, 2, 2 })]
    [InlineData(16, 4, 6, new[] { 4, 4, 4, 4 })]
    public void RoundsGiveEveryPlayerOneSongOfTheirGroup(int playerCount, int groups, int roundCount, int[] sizes)
    {
        var client = new ClientContext("generate");
        using var _ = client.Enter();
        var players = Players(playerCount);
        var songs = Songs(40);
        var host = new Host();
        GroupGenerator.GenerateRounds(players, songs, groups, roundCount, host, Spent());

        var rounds = host.Result.Take();
        // Comparing the keys as a sequence fixes the order of the rounds as well as their names.
        Assert.Equal(Enumerable.Range(0, roundCount).Select(i => "Round" + i), rounds.Keys);
        var heard = players.ToDictionary(p => p.Id, _ => new HashSet<string>());
        foreach (var round in rounds.Values)
        {
            Assert.Equal(players.Select(p => p.Id).Order(), round.PlayerRoundSettings.Keys.Order());
            Assert.All(round.PlayerRoundSettings.Values, s => Assert.Equal(PlayerRole.Dancer, s.Role));
            // The result carries no groups, so they are recovered from the shared song. Two groups
            // given the same song in one round would merge here and break the expected sizes.
            var groupSizes = round.PlayerRoundSettings.Values.GroupBy(s => s.SongId).Select(g => g.Count()).OrderDescending();
            Assert.Equal(sizes, groupSizes);
            // Add returns false for a song already in the set, so this fails when a player gets
            // the same song in two rounds.
            foreach (var (id, setting) in round.PlayerRoundSettings) Assert.True(heard[id].Add(setting.SongId));
        }
        // The first round's groups take the most preferred songs.
        Assert.Equal(songs.Take(groups), rounds["Round0"].PlayerRoundSettings.Values.Select(s => s.SongId).Distinct().Order());

        var line = client.Logs.Snapshot().Single(m => m.Text.StartsWith("Generated rounds")).Text;
        // Songs are counted in full sets of one per group: 7 players in 3 groups over 4 rounds
        // give 3 * ceil(4 / 3) = 6.
        var minimal = groups * (int)Math.Ceiling(roundCount / (double)groups);
        Assert.Matches(new Regex("^Generated rounds with " + playerCount + " players, " + groups + " groups, \\d+/" + minimal + " songs, in \\d+ms\\.$"), line);
    }

    [Fact]
    public void SixPlayersInTwoGroupsReportTheirSongsAgainstTheMinimum()
    {
        var client = new ClientContext("six");
        using var _ = client.Enter();
        var host = new Host();
        GroupGenerator.GenerateRounds(Players(6), Songs(10), 2, 3, host, Spent());
        var songsUsed = host.Result.Take().Values.SelectMany(r => r.PlayerRoundSettings.Values).Select(s => s.SongId).Distinct().Count();
        Assert.Contains(client.Logs.Snapshot(), m => m.Text.StartsWith("Generated rounds with 6 players, 2 groups, " + songsUsed + "/4 songs, in "));
        // The round count comes first, then the groups: 2 * ceil(3 / 2) = 4.
        Assert.Equal(4, GroupGenerator.GetMinimalSongCount(3, 2));
    }

    /// <summary>
    /// These cases fit a twentieth of a second per player with a floor of half a second: 20 players
    /// give 1 s and 60 give 3 s, while 4 would give 0.2 s and are raised to 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(4, 0.5f)]
    [InlineData(10, 0.5f)]
    [InlineData(20, 1f)]
    [InlineData(60, 3f)]
    public void TheBudgetGrowsWithThePartyFromHalfASecond(int players, float seconds) =>
        Assert.Equal(seconds, GroupGenerator.TimeBudgetSeconds(players));

    [Fact]
    public void ABadRequestIsLoggedAndDeliversNothing()
    {
        var client = new ClientContext("bad");
        using var _ = client.Enter();
        var host = new Host();
        // Three groups cannot be filled by two players. The call still returns normally, because
        // the validation error ends up in the log instead of reaching the caller.
        GroupGenerator.GenerateRounds(Players(2), Songs(5), 3, 3, host, Spent());
        Assert.Equal(0, host.Deliveries);
        Assert.Contains(client.Logs.Snapshot(), m => m.Type == LogType.Exception && m.Text.Contains("NumberOfPlayers"));
    }

    [Fact]
    public void TheWorkerDeliversToTheHostOfItsClient()
    {
        var client = new ClientContext("worker");
        using var _ = client.Enter();
        var host = new Host();
        // The client is passed along so that the worker's log lines land in this client's log,
        // where the last assertion looks for them.
        var worker = GroupGenerator.GenerateRoundsOnThread(client, Players(8), Songs(20), 4, 3, host);
        Assert.True(worker.Join(TimeSpan.FromMinutes(2)));
        Assert.Equal(3, host.Result.Take().Count);
        // Take hands a result over once; a second call finds nothing until rounds are published
        // again.
        Assert.Null(host.Result.Take());
        Assert.Contains(client.Logs.Snapshot(), m => m.Text.StartsWith("Generated rounds with 8 players, 4 groups, "));
    }

    [Fact]
    public void AbortingARunningGenerationEndsItWithoutAResult()
    {
        var client = new ClientContext("abort");
        using var _ = client.Enter();
        var host = new Host();
        var started = new ManualResetEventSlim();
        // This stopwatch never reaches the budget, so only the abort can end the run.
        var endless = new SteppingStopwatch(TimeSpan.Zero, _ => started.Set());
        var worker = new Thread(() =>
        {
            // The new thread enters the client itself, so its log lines and the abort flag belong
            // to the same client as the test's.
            using var __ = client.Enter();
            GroupGenerator.GenerateRounds(Players(12), Songs(30), 3, 4, host, endless);
        });
        worker.Start();
        // Waiting for the first stopwatch reading makes the abort land in a running generation
        // instead of before its start.
        Assert.True(started.Wait(TimeSpan.FromMinutes(1)));
        GroupGenerator.AbortGeneration = true;
        Assert.True(worker.Join(TimeSpan.FromMinutes(1)));

        Assert.Equal(0, host.Deliveries);
        // Only the start of the message is fixed, since the step that notices the flag depends on
        // timing.
        Assert.Contains(client.Logs.Snapshot(), m => m.Type == LogType.Exception && m.Text.Contains("Aborted round generation in "));
        Assert.DoesNotContain(client.Logs.Snapshot(), m => m.Text.StartsWith("Generated rounds"));
    }
}
