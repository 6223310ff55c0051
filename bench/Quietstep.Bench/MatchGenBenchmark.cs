using System.Diagnostics;
using System.Globalization;
using Quietstep.Platform;
using Quietstep.Rounds;
using Roundsmith;

namespace Quietstep.Bench;

/// <summary>
/// The match search at the group generator's time budget for the group counts of Split, Pairs
/// and Groups: how many candidate games a second, and how close the kept game comes to the
/// lowest largest pair count that any sequence of partitions could have.
/// </summary>
public sealed class MatchGenBenchmark : IBenchmark
{
    public string Name => "matchgen";

    static readonly int[] partySizes = { 4, 6, 10, 20, 40, 60 };
    static readonly int[] roundCounts = { 3, 6 };

    // Each Game's group count for a party size, within the Game's player limits.
    static readonly (string Game, int Min, int Max, Func<int, int> Groups)[] games =
    {
        ("Split", 4, 60, _ => 2),
        ("Pairs", 6, 40, n => n / 2),
        ("Groups", 8, 60, n => Math.Max(3, (int)MathF.Floor(MathF.Sqrt(n)))),
    };

    public Task<string> RunAsync(string[] args)
    {
        var cases = 0;
        var atBound = 0;
        var minTriesPerSecond = double.PositiveInfinity;
        foreach (var (game, min, max, groupsFor) in games)
        {
            foreach (var n in partySizes)
            {
                if (n < min || n > max) continue;
                foreach (var rounds in roundCounts)
                {
                    var groups = groupsFor(n);
                    var result = RunCase(n, groups, rounds);
                    var bound = PairingLowerBound(n, groups, rounds);
                    cases++;
                    if (result.MaxPair <= bound) atBound++;
                    minTriesPerSecond = Math.Min(minTriesPerSecond, result.TriesPerSecond);
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "matchgen case: game={0} players={1} groups={2} rounds={3} budget_s={4:0.00} tries={5} tries_per_s={6:0} best_score={7:0.###} max_pair={8} bound={9} at_bound={10} alloc_bytes_per_try={11:0.0}",
                        game, n, groups, rounds, result.BudgetSeconds, result.Tries, result.TriesPerSecond, result.BestScore, result.MaxPair, bound,
                        result.MaxPair <= bound ? "yes" : "no", result.BytesPerTry));
                }
            }
        }
        return Task.FromResult(string.Format(CultureInfo.InvariantCulture, "matchgen: cases={0} at_bound={1} min_tries_per_s={2:0}",
            cases, atBound, minTriesPerSecond));
    }

    sealed record CaseResult(double BudgetSeconds, int Tries, double TriesPerSecond, double BestScore, int MaxPair, double BytesPerTry);

    static CaseResult RunCase(int players, int groups, int rounds)
    {
        // The generator polls the abort switch of the client it runs for.
        var client = new ClientContext("matchgen");
        using var _ = client.Enter();
        var budget = GroupGenerator.TimeBudgetSeconds(players);
        var settings = new Settings
        {
            NumberOfSongs = 40,
            NumberOfPlayers = players,
            NumberOfGroups = groups,
            NumberOfRounds = rounds,
            Abort = RoundGenerationAbort.Of(client),
        };
        settings.Validate();
        var match = new Match();
        for (var k = 0; k < players; k++)
        {
            match.Players.Add(new MatchPlayer { Id = k });
            match.PlayerMatchIdMapping[k] = k;
        }
        var random = new SeededRandom(players * 1000 + groups * 10 + rounds);

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        GroupGenerator.Search(match, settings, random, budget);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        return new CaseResult(budget, match.Tries, match.Tries / seconds, match.BestScore, match.LargestPairCount(), (double)allocated / match.Tries);
    }

    /// <summary>
    /// A lower bound on the largest pair count of any R partitions of N players into G groups
    /// of the generator's sizes. Reading each player's groups over the rounds as a word of R
    /// letters from G, a pair count is the number of letters two words share. For every k, at
    /// least M = ⌈N / G^k⌉ players share their first k letters; among them, the remaining R − k
    /// letters agree on average at least as often as an even split into G groups allows (for
    /// k = 0 that split is the groups' actual sizes).
    /// </summary>
    public static int PairingLowerBound(int players, int groups, int rounds)
    {
        if (players < 2) return 0;
        var best = 0;
        long classSize = players;
        for (var k = 0; k <= rounds && classSize >= 2; k++)
        {
            var agreeing = AgreeingPairs(classSize, groups);
            var pairsInClass = classSize * (classSize - 1);
            var rest = (rounds - k) * agreeing;
            var bound = k + (int)((rest + pairsInClass - 1) / pairsInClass);
            best = Math.Max(best, bound);
            classSize = (classSize + groups - 1) / groups;
        }
        return best;
    }

    /// <summary>Ordered pairs that share a group when <paramref name="members"/> are split as evenly as possible.</summary>
    static long AgreeingPairs(long members, long groups)
    {
        long perGroup = members / groups, extra = members % groups;
        return extra * (perGroup + 1) * perGroup + (groups - extra) * perGroup * (perGroup - 1);
    }
}
