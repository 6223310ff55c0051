using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>
/// Simulated annealing on the score itself, among games whose largest pair count stays at most a
/// given one: a move exchanges two rounds, two groups of a round of the same size, or two players
/// of different groups of a round; every group then picks its song again, round by round, by the
/// search's rule, and the move stays when the score does not rise, or rises by little while the
/// temperature is still high. Exchanging rounds or groups leaves the pairings as they are and
/// changes only which songs the rule picks, so games that meet evenly can walk to fewer songs.
/// The moves come from the seeded generator and the temperature falls with the steps taken, so a
/// seed and a game give the same result whenever the steps end before the time does.
/// </summary>
sealed class ScoreAnnealing
{
    const double StartTemperature = 2;

    readonly Match match;
    readonly Settings settings;
    readonly int maxPairAllowed;
    readonly Action pickSongsAgain;
    readonly Func<double> score;

    /// <param name="pickSongsAgain">Picks every group's song again for the match's groups as they are now.</param>
    /// <param name="score">The match's score with the songs as picked.</param>
    public ScoreAnnealing(Match match, Settings settings, int maxPairAllowed, Action pickSongsAgain, Func<double> score)
    {
        this.match = match;
        this.settings = settings;
        this.maxPairAllowed = maxPairAllowed;
        this.pickSongsAgain = pickSongsAgain;
        this.score = score;
    }

    /// <summary>
    /// Anneals from the match's current game (scored <paramref name="current"/>) until its steps
    /// or the match's stopwatch reach their end; every game on the way that scores below
    /// <paramref name="bestScore"/> becomes the best one.
    /// </summary>
    public void Run(SeededRandom random, double current, TimeSpan until, ref double bestScore, ref List<List<MatchPlayer[]>> best)
    {
        var rounds = match.Rounds;
        var n = match.Players.Count;
        if (rounds.Count == 0 || rounds[0].Groups.Count < 2) return;
        var steps = 1000 * n * rounds.Count;
        var start = match.Stopwatch.Elapsed;
        var span = (until - start).TotalSeconds;
        var temperature = StartTemperature;
        for (var step = 0; step < steps; step++)
        {
            // The clock and the switch are polled every few moves; a move costs microseconds.
            if ((step & 63) == 0)
            {
                settings.Abort.ThrowIfSet("Aborted round generation in ScoreAnnealing.");
                var now = match.Stopwatch.Elapsed;
                if (now >= until) return;
                var spent = Math.Max((double)step / steps, span > 0 ? (now - start).TotalSeconds / span : 0);
                temperature = StartTemperature * (1 - spent);
            }
            var r1 = random.Next(rounds.Count);
            var groups = rounds[r1].Groups;
            var kind = random.Next(3);
            int r2 = 0, i = 0, j = 0;
            var g1 = random.Next(groups.Count);
            var g2 = random.Next(groups.Count - 1);
            if (g2 >= g1) g2++;
            if (kind == 0)
            {
                if (rounds.Count < 2) continue;
                r2 = random.Next(rounds.Count - 1);
                if (r2 >= r1) r2++;
            }
            else if (kind == 1)
            {
                // The first groups of a round are the larger ones; sizes stay where they are.
                if (groups[g1].Players.Count != groups[g2].Players.Count) continue;
            }
            else
            {
                i = random.Next(groups[g1].Players.Count);
                j = random.Next(groups[g2].Players.Count);
            }
            Exchange(kind, r1, r2, g1, g2, i, j);
            pickSongsAgain();
            match.CountPairs(n, out _, out var maxPair);
            var candidate = maxPair > maxPairAllowed ? double.PositiveInfinity : score();
            var rise = candidate - current;
            if (rise <= 0 || (!double.IsPositiveInfinity(rise) && random.Sample() < Math.Exp(-rise / temperature)))
            {
                current = candidate;
                if (candidate < bestScore)
                {
                    bestScore = candidate;
                    best = match.Snapshot();
                }
            }
            else Exchange(kind, r1, r2, g1, g2, i, j);
        }
    }

    /// <summary>Exchanges rounds (kind 0), groups of round r1 (kind 1) or players of two groups of round r1 (kind 2); the same call undoes it.</summary>
    void Exchange(int kind, int r1, int r2, int g1, int g2, int i, int j)
    {
        var rounds = match.Rounds;
        var groups = rounds[r1].Groups;
        if (kind == 0) (rounds[r1], rounds[r2]) = (rounds[r2], rounds[r1]);
        else if (kind == 1) (groups[g1], groups[g2]) = (groups[g2], groups[g1]);
        else (groups[g1].Players[i], groups[g2].Players[j]) = (groups[g2].Players[j], groups[g1].Players[i]);
    }
}
