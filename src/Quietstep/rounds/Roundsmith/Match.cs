using Quietstep.Platform;
using System.Globalization;
using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>
/// A whole game's grouping: builds many random candidate games, scores how evenly players meet
/// and how many songs they need, and keeps the best.
/// </summary>
public sealed class Match
{
    public List<MatchRound> Rounds = new();
    public List<MatchPlayer> Players = new();

    /// <summary>From a player's Id to its row in the pairing matrix.</summary>
    public Dictionary<int, int> PlayerMatchIdMapping = new();

    /// <summary>Measures the search's time budget; tests replace it with one they drive.</summary>
    public IMonotonicStopwatch Stopwatch = new SystemStopwatch();

    /// <summary>Candidate games built by the last search.</summary>
    public int Tries { get; private set; }

    /// <summary>Score of the game the last search kept; lower is better.</summary>
    public double BestScore { get; private set; } = double.PositiveInfinity;

    // Reused by every try: the search allocates only when it finds a better game.
    readonly Stack<MatchRound> freeRounds = new();
    readonly HashSet<int> usedSongs = new();
    List<MatchRound> bestRounds;
    List<MatchRound> spareRounds;
    List<MatchPlayer> bestPlayers;
    int[] pairs = Array.Empty<int>();
    int[] memberRows = Array.Empty<int>();

    /// <summary>The search; a failed or aborted search leaves no rounds.</summary>
    public void BuildMatch(Settings settings, SeededRandom random)
    {
        try
        {
            Search(settings, random);
        }
        catch
        {
            Rounds = new List<MatchRound>();
            bestRounds = null;
            throw;
        }
    }

    void Search(Settings settings, SeededRandom random)
    {
        foreach (var p in Players)
        {
            p.ClearHistory();
            p.Row = PlayerMatchIdMapping.TryGetValue(p.Id, out var row) ? row : Players.IndexOf(p);
        }
        var n = Players.Count;
        if (pairs.Length != n * n) pairs = new int[n * n];

        Stopwatch.Restart();
        var baseline = SaveBaseline();
        var bestScore = double.PositiveInfinity;
        bestRounds = null;
        bestPlayers = null;
        var tries = 0;
        // At least one candidate, so that even a zero budget leaves a game.
        var minimumTries = Math.Max(1, settings.NumberOfTries);
        while (tries < minimumTries || Stopwatch.Elapsed < settings.TriesTimeBudget)
        {
            tries++;
            if (settings.Abort.IsSet)
            {
                Tries = tries;
                throw new RoundGenerationAbortedException(string.Format(CultureInfo.InvariantCulture,
                    "Aborted round generation in BuildMatch at {0} tries after {1} milliseconds.",
                    tries, Stopwatch.Elapsed.TotalMilliseconds));
            }
            usedSongs.Clear();
            StartNewMatch();
            for (var r = 0; r < settings.NumberOfRounds; r++) BuildRound(settings, random, usedSongs);

            var score = CalculateMatchScore(settings, usedSongs);
            if (score < bestScore)
            {
                if (bestPlayers == null) bestPlayers = SaveBaseline();
                else SaveBaseline(bestPlayers);
                if (bestRounds != null)
                {
                    Recycle(bestRounds);
                    spareRounds = bestRounds;
                }
                bestRounds = Rounds;
                bestScore = score;
            }
            RestoreBaseline(baseline);
        }
        RestoreBaseline(bestPlayers);
        Rounds = bestRounds;
        Tries = tries;
        BestScore = bestScore;
    }

    /// <summary>
    /// After the search: walks from the kept game by swaps of players between the groups of a
    /// round that do not raise how often the same players meet (see <see cref="PairingSwapSearch"/>),
    /// first keeping every group's song, until the game settles or half the remaining time is
    /// spent; then, in walks that each set out from the best game so far, with every group picking
    /// its song again after each swap, round by round, by the search's rule; then, when the walks
    /// met more evenly only in games with more songs, by annealing on the score from the best of
    /// those (see <see cref="ScoreAnnealing"/>), or else by more walks, until the search's stopwatch
    /// reaches <paramref name="until"/>. A game on the way replaces the kept one only when its score
    /// is lower. Returns whether one did.
    /// </summary>
    public bool ReducePairings(Settings settings, int seed, TimeSpan until)
    {
        if (Rounds.Count == 0) return false;
        var random = new SeededRandom(seed);
        var used = new HashSet<int>();
        void PickSongsAgain()
        {
            foreach (var p in Players) p.ClearHistory();
            used.Clear();
            foreach (var round in Rounds) round.PickSongsAgain(settings, used);
        }
        var searched = Snapshot();
        var bestScore = BestScore;

        var half = Stopwatch.Elapsed + (until - Stopwatch.Elapsed) / 2;
        var kept = new PairingSwapSearch(this, settings).Run(random, () => Stopwatch.Elapsed >= half, keepSongs: true);
        PickSongsAgain();
        var score = CalculateMatchScore(settings, used);
        var best = searched;
        if (kept > 0 && score < bestScore)
        {
            bestScore = score;
            best = Snapshot();
        }
        else Restore(searched);

        var lowestMax = int.MaxValue;
        // The best-scored game at the lowest largest count any walk reached.
        var lowestEver = int.MaxValue;
        var atLowestScore = double.PositiveInfinity;
        List<List<MatchPlayer[]>> atLowest = null;
        void TookSwap(int maxPair)
        {
            // Songs are picked again only where the score can fall: at the lowest largest count so far, or one above it.
            if (maxPair - 1 > lowestMax) return;
            lowestMax = Math.Min(lowestMax, maxPair);
            PickSongsAgain();
            var candidate = CalculateMatchScore(settings, used);
            if (maxPair < lowestEver || (maxPair == lowestEver && candidate < atLowestScore))
            {
                lowestEver = maxPair;
                atLowestScore = candidate;
                atLowest = Snapshot();
            }
            if (candidate >= bestScore) return;
            bestScore = candidate;
            best = Snapshot();
        }
        // Each walk ends where no swap lowers the repeats any more; the next one sets out from the
        // best game again, with other swaps. Walks that find nothing better in a row end the search.
        var fruitless = 0;
        void Walks(TimeSpan end)
        {
            while (fruitless < 8 && Stopwatch.Elapsed < end)
            {
                Restore(best);
                lowestMax = int.MaxValue;
                var before = bestScore;
                new PairingSwapSearch(this, settings).Run(random, () => Stopwatch.Elapsed >= end, keepSongs: false, TookSwap);
                fruitless = bestScore < before ? 0 : fruitless + 1;
            }
        }
        // Half the time left goes to the walks. When they reached a lower largest count than the
        // best game has, but only with more songs, the other half anneals from the best of those
        // games on the score itself; otherwise the walks go on.
        Walks(Stopwatch.Elapsed + (until - Stopwatch.Elapsed) / 2);
        if (atLowest != null && lowestEver < MaxPairOf(best))
        {
            Restore(atLowest);
            new ScoreAnnealing(this, settings, lowestEver, PickSongsAgain, () => CalculateMatchScore(settings, used))
                .Run(random, atLowestScore, until, ref bestScore, ref best);
        }
        else Walks(until);

        Restore(best);
        PickSongsAgain();
        var improved = bestScore < BestScore;
        BestScore = bestScore;
        return improved;
    }

    /// <summary>The largest pair count of a game's groups; leaves the match holding them.</summary>
    int MaxPairOf(List<List<MatchPlayer[]>> groups)
    {
        Restore(groups);
        return LargestPairCount();
    }

    internal List<List<MatchPlayer[]>> Snapshot() => Rounds.Select(r => r.Groups.Select(g => g.Players.ToArray()).ToList()).ToList();

    internal void Restore(List<List<MatchPlayer[]>> groups)
    {
        for (var r = 0; r < Rounds.Count; r++)
            for (var g = 0; g < Rounds[r].Groups.Count; g++)
            {
                Rounds[r].Groups[g].Players.Clear();
                Rounds[r].Groups[g].Players.AddRange(groups[r][g]);
            }
    }

    void BuildRound(Settings settings, SeededRandom random, HashSet<int> used)
    {
        var round = freeRounds.Count > 0 ? freeRounds.Pop() : new MatchRound();
        round.CreateGroups(Players, settings, random);
        foreach (var group in round.Groups) used.Add(group.SelectedSongIndex);
        Rounds.Add(round);
    }

    /// <summary>Starts an empty candidate game, reusing the rounds of a discarded one.</summary>
    void StartNewMatch()
    {
        if (Rounds != bestRounds) Recycle(Rounds);
        else
        {
            Rounds = spareRounds ?? new List<MatchRound>();
            spareRounds = null;
        }
    }

    void Recycle(List<MatchRound> rounds)
    {
        foreach (var r in rounds) freeRounds.Push(r);
        rounds.Clear();
    }

    List<MatchPlayer> SaveBaseline()
    {
        var copies = new List<MatchPlayer>(Players.Count);
        foreach (var p in Players) copies.Add(p.Clone());
        return copies;
    }

    void SaveBaseline(List<MatchPlayer> into)
    {
        for (var i = 0; i < Players.Count; i++) into[i].AssignFrom(Players[i]);
    }

    void RestoreBaseline(List<MatchPlayer> baseline)
    {
        for (var i = 0; i < Players.Count; i++) Players[i].AssignFrom(baseline[i]);
    }

    internal double CalculateMatchScore(Settings settings, HashSet<int> used)
    {
        var n = Players.Count;
        CountPairs(n, out var sumOfSquares, out var maxPair);
        var meanSquare = n == 0 ? 0 : sumOfSquares / ((double)n * n);
        var songExcess = used.Count - Math.Max(settings.NumberOfGroups, settings.NumberOfRounds);
        var maxTerm = settings.MaxPairingScoreWeight * maxPair * settings.UsedSongsScoreWeight;
        var meanTerm = meanSquare * settings.PairingSquaredSumScoreWeight;
        return maxTerm * maxTerm + meanTerm * meanTerm + (double)songExcess * songExcess;
    }

    /// <summary>
    /// Counts, for each two players, the rounds they shared a group, and returns the sum of the
    /// squared counts over the whole (symmetric) matrix and the largest count. Only the upper
    /// half is stored; squares are summed as the counts grow.
    /// </summary>
    internal void CountPairs(int n, out double sumOfSquares, out int maxPair)
    {
        Array.Clear(pairs);
        if (memberRows.Length < n) memberRows = new int[n];
        var rows = memberRows;
        var cells = pairs;
        long squares = 0;
        var max = 0;
        foreach (var round in Rounds)
        {
            foreach (var group in round.Groups)
            {
                var members = group.Players;
                var count = members.Count;
                for (var a = 0; a < count; a++) rows[a] = members[a].Row;
                for (var a = 0; a < count; a++)
                {
                    var rowA = rows[a];
                    for (var b = a + 1; b < count; b++)
                    {
                        var rowB = rows[b];
                        var cell = rowA < rowB ? rowA * n + rowB : rowB * n + rowA;
                        var c = ++cells[cell];
                        // c² − (c − 1)², once for each of the two mirrored cells.
                        squares += 4 * c - 2;
                        if (c > max) max = c;
                    }
                }
            }
        }
        sumOfSquares = squares;
        maxPair = max;
    }

    /// <summary>The most rounds any two players of the kept game share a group.</summary>
    public int LargestPairCount()
    {
        var n = Players.Count;
        if (pairs.Length != n * n) pairs = new int[n * n];
        CountPairs(n, out _, out var maxPair);
        return maxPair;
    }

    /// <summary>Gives every group the library song its song number maps to.</summary>
    public void BindSongs(SongLibrary songLibrary, Settings settings, SeededRandom random)
    {
        var playList = songLibrary.GeneratePlayList(SongCount(), settings, random);
        foreach (var round in Rounds)
            foreach (var group in round.Groups)
                group.SelectedSong = playList[group.SelectedSongIndex];
    }

    /// <summary>Number of distinct song numbers the game uses.</summary>
    public int SongCount()
    {
        var distinct = new HashSet<int>();
        foreach (var round in Rounds)
            foreach (var group in round.Groups)
                distinct.Add(group.SelectedSongIndex);
        return distinct.Count;
    }
}
