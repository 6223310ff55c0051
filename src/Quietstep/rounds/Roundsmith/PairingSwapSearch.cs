using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>
/// A local search on the groups of a finished game: swaps two players of different groups
/// within one round and keeps the swap when it does not raise the repeated pairings, compared as
/// the number of pairs at each count from the largest count down, then the sum of squared counts
/// (so that it can walk across equally good games to a better one). While the songs are kept,
/// only swaps where neither player has heard the other group's song in another round are tried.
/// Group sizes stay. The swaps are drawn from a seeded generator, so a seed and a game give the
/// same swaps every time.
/// </summary>
sealed class PairingSwapSearch
{
    readonly Match match;
    readonly Settings settings;
    readonly int n;
    readonly int[] pairs;
    // How many (upper-half) cells hold each count, so the largest count is known after every swap.
    int[] cellsWithCount;
    long sumOfSquares;
    int maxPair;

    // The kept game's counts of pairs by count, its largest count and its sum of squares.
    int[] currentCells = Array.Empty<int>();
    int currentMax;
    long currentSquares;

    // While the songs are kept: the songs each player (by row) hears in the game.
    HashSet<int>[] heard;

    public PairingSwapSearch(Match match, Settings settings)
    {
        this.match = match;
        this.settings = settings;
        n = match.Players.Count;
        pairs = new int[n * n];
        cellsWithCount = new int[match.Rounds.Count + 2];
        cellsWithCount[0] = n * (n - 1) / 2;
        foreach (var round in match.Rounds)
            foreach (var group in round.Groups)
                for (var a = 0; a < group.Players.Count; a++)
                    for (var b = a + 1; b < group.Players.Count; b++)
                        Change(group.Players[a].Row, group.Players[b].Row, +1);
    }

    /// <summary>
    /// Tries swaps until <paramref name="stop"/> says so or the game settles; returns how many were
    /// kept. With <paramref name="keepSongs"/> every group keeps its song; otherwise the caller's
    /// <paramref name="tookSwap"/> (given the largest pair count) may pick them again after a swap.
    /// </summary>
    public int Run(SeededRandom random, Func<bool> stop, bool keepSongs, Action<int> tookSwap = null)
    {
        if (keepSongs) HearSongs();
        var rounds = match.Rounds;
        var groupCount = rounds.Count == 0 ? 0 : rounds[0].Groups.Count;
        if (groupCount < 2 || n < 3) return 0;
        var kept = 0;
        KeepAsCurrent();
        // Swaps tried since the last one that lowered the repeats: after this many in a row the
        // game counts as settled, so a game that settles in time comes out alike on any machine.
        var settled = 200 * n * rounds.Count;
        var sinceLowered = 0;
        for (var step = 0; ; step++)
        {
            // The clock and the switch are polled every few swaps: a swap costs about a microsecond.
            if ((step & 255) == 0)
            {
                settings.Abort.ThrowIfSet("Aborted round generation in PairingSwapSearch.");
                if (maxPair <= 1 || sinceLowered >= settled || stop()) return kept;
            }
            sinceLowered++;
            var round = rounds[random.Next(rounds.Count)];
            var g1 = random.Next(groupCount);
            var g2 = random.Next(groupCount - 1);
            if (g2 >= g1) g2++;
            var first = round.Groups[g1];
            var second = round.Groups[g2];
            var i = random.Next(first.Players.Count);
            var j = random.Next(second.Players.Count);
            var a = first.Players[i];
            var b = second.Players[j];
            if (keepSongs && (heard[a.Row].Contains(second.SelectedSongIndex) || heard[b.Row].Contains(first.SelectedSongIndex))) continue;

            Swap(first, second, i, j);
            var order = CompareWithCurrent();
            if (order <= 0)
            {
                if (order < 0) sinceLowered = 0;
                KeepAsCurrent();
                kept++;
                if (keepSongs)
                {
                    heard[a.Row].Remove(first.SelectedSongIndex);
                    heard[a.Row].Add(second.SelectedSongIndex);
                    heard[b.Row].Remove(second.SelectedSongIndex);
                    heard[b.Row].Add(first.SelectedSongIndex);
                }
                else tookSwap?.Invoke(maxPair);
            }
            else Swap(first, second, i, j);
        }
    }

    void HearSongs()
    {
        heard = new HashSet<int>[n];
        for (var i = 0; i < n; i++) heard[i] = new HashSet<int>();
        foreach (var round in match.Rounds)
            foreach (var group in round.Groups)
                foreach (var p in group.Players)
                    heard[p.Row].Add(group.SelectedSongIndex);
    }

    void KeepAsCurrent()
    {
        if (currentCells.Length < cellsWithCount.Length) currentCells = new int[cellsWithCount.Length];
        Array.Copy(cellsWithCount, currentCells, cellsWithCount.Length);
        currentMax = maxPair;
        currentSquares = sumOfSquares;
    }

    /// <summary>Negative when the game now has fewer repeated pairings than the kept one, zero when as many.</summary>
    int CompareWithCurrent()
    {
        if (maxPair != currentMax) return maxPair.CompareTo(currentMax);
        for (var c = maxPair; c >= 2; c--)
            if (cellsWithCount[c] != currentCells[c])
                return cellsWithCount[c].CompareTo(currentCells[c]);
        return sumOfSquares.CompareTo(currentSquares);
    }

    /// <summary>Exchanges player <paramref name="i"/> of <paramref name="first"/> with player <paramref name="j"/> of <paramref name="second"/>.</summary>
    void Swap(RoundGroup first, RoundGroup second, int i, int j)
    {
        var a = first.Players[i];
        var b = second.Players[j];
        foreach (var x in first.Players)
        {
            if (x == a) continue;
            Change(a.Row, x.Row, -1);
            Change(b.Row, x.Row, +1);
        }
        foreach (var y in second.Players)
        {
            if (y == b) continue;
            Change(b.Row, y.Row, -1);
            Change(a.Row, y.Row, +1);
        }
        first.Players[i] = b;
        second.Players[j] = a;
    }

    void Change(int rowA, int rowB, int by)
    {
        var cell = rowA < rowB ? rowA * n + rowB : rowB * n + rowA;
        var before = pairs[cell];
        var after = before + by;
        pairs[cell] = after;
        // Both mirrored cells of the full matrix count in the sum of squares.
        sumOfSquares += 2L * ((long)after * after - (long)before * before);
        if (after >= cellsWithCount.Length) Array.Resize(ref cellsWithCount, after + 2);
        cellsWithCount[before]--;
        cellsWithCount[after]++;
        if (after > maxPair) maxPair = after;
        while (maxPair > 0 && cellsWithCount[maxPair] == 0) maxPair--;
    }
}
