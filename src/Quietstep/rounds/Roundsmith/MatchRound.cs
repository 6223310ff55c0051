using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>One round of a candidate game: a partition of the players into groups.</summary>
public sealed class MatchRound
{
    public List<RoundGroup> Groups = new();

    // Kept between uses so that a search reusing this round allocates nothing.
    readonly List<RoundGroup> groupPool = new();
    readonly List<MatchPlayer> shuffled = new();
    readonly HashSet<int> usedSongsThisRound = new();

    /// <summary>
    /// Fills this round with NumberOfGroups groups of a shuffled copy of <paramref name="players"/>;
    /// the first (players mod groups) groups get one player more. Each group picks its song
    /// before the next one is filled.
    /// </summary>
    public void CreateGroups(IReadOnlyList<MatchPlayer> players, Settings settings, SeededRandom random)
    {
        shuffled.Clear();
        for (var i = 0; i < players.Count; i++) shuffled.Add(players[i]);
        shuffled.Shuffle(random, settings.Abort);

        usedSongsThisRound.Clear();
        Groups.Clear();
        var groupCount = settings.NumberOfGroups;
        var perGroup = shuffled.Count / groupCount;
        var extra = shuffled.Count - groupCount * perGroup;
        for (var g = 0; g < groupCount; g++)
        {
            if (g == groupPool.Count) groupPool.Add(new RoundGroup());
            var group = groupPool[g];
            group.Reset();
            Groups.Add(group);
            for (var k = 0; k < perGroup; k++) group.Players.Add(shuffled.PopTail());
            if (extra > 0)
            {
                group.Players.Add(shuffled.PopTail());
                extra--;
            }
            group.PickSong(usedSongsThisRound, settings, random);
        }
        if (shuffled.Count != 0) throw new InvalidOperationException("AssertionFailure, players left without a group.");
    }

    /// <summary>Each group, in order, picks its song again for the members it has now; the songs go into <paramref name="used"/>.</summary>
    internal void PickSongsAgain(Settings settings, HashSet<int> used)
    {
        usedSongsThisRound.Clear();
        foreach (var group in Groups)
        {
            group.PickSong(usedSongsThisRound, settings, null);
            used.Add(group.SelectedSongIndex);
        }
    }
}
