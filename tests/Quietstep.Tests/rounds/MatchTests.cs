/*
 * Tests the search that splits players into groups over several rounds and gives each group a song
 * number. BuildMatch tries random games and keeps the one with the lowest score, ReducePairings
 * may then improve it, and BindSongs finally turns the song numbers into songs of a loaded
 * library. That order matters, because AssertStructure reads the bound songs as well as the groups
 * and histories. Seeded random numbers and a stepping stopwatch make the number of tries and the
 * resulting games repeatable.
 */
using Quietstep.Platform;
using Quietstep.Rounds;
using Roundsmith;

namespace Quietstep.Tests.Rounds;

public class MatchTests
{
    /// <summary>
    /// The stopwatch stands still, so on its own it can never use up a time budget. Player ids run
    /// from 0 and equal their mapping keys, which lets AssertStructure compare them with plain
    /// ranges.
    /// </summary>
    static Match NewMatch(int players)
    {
        var match = new Match { Stopwatch = new SteppingStopwatch(TimeSpan.Zero) };
        for (var k = 0; k < players; k++)
        {
            match.Players.Add(new MatchPlayer { Id = k });
            match.PlayerMatchIdMapping[k] = k;
        }
        return match;
    }

    /// <summary>
    /// With a zero time budget the search ends on the number of tries alone. NumberOfSongs is left
    /// unset, so callers that load a library set it first.
    /// </summary>
    static Settings SettingsFor(int players, int groups, int rounds, int tries = 200) => new()
    {
        NumberOfPlayers = players,
        NumberOfGroups = groups,
        NumberOfRounds = rounds,
        NumberOfTries = tries,
        TriesTimeBudget = TimeSpan.Zero,
    };

    /// <summary>
    /// Zero or negative groups blame NumberOfGroups, while a valid group count that the players
    /// cannot fill, such as 3 groups for 2 players, blames NumberOfPlayers.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "NumberOfGroups")]
    [InlineData(2, -1, "NumberOfGroups")]
    [InlineData(2, 3, "NumberOfPlayers")]
    public void ValidationNamesTheBadSetting(int players, int groups, string name)
    {
        using var _ = new ClientContext("validate").Enter();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SettingsFor(players, groups, 3).Validate());
        Assert.Equal(name, e.ParamName);
    }

    [Theory]
    [InlineData(6, 2, 3)]
    [InlineData(7, 3, 4)]
    [InlineData(10, 3, 6)]
    [InlineData(13, 6, 6)]
    [InlineData(20, 10, 6)]
    [InlineData(5, 5, 4)]
    [InlineData(5, 1, 4)]
    [InlineData(40, 6, 8)]
    public void EveryGameKeepsTheStructuralGuarantees(int players, int groups, int rounds)
    {
        using var _ = new ClientContext("structure").Enter();
        var settings = SettingsFor(players, groups, rounds);
        var match = NewMatch(players);
        // The seed depends on the case, 602 for 6 players in 2 groups, so a failing case can be
        // repeated. Binding goes on with the same generator after the search has drawn from it.
        var random = new SeededRandom(players * 100 + groups);
        match.BuildMatch(settings, random);
        // The search works with bare song numbers; the library size matters only from Load
        // onwards, and has to be set before it.
        settings.NumberOfSongs = 100;
        var library = new SongLibrary();
        library.Load(settings);
        match.BindSongs(library, settings, random);

        AssertStructure(match, players, groups, rounds);
    }

    [Theory]
    [InlineData(10, 3, 6)]
    [InlineData(20, 2, 6)]
    [InlineData(20, 4, 6)]
    [InlineData(7, 3, 4)]
    [InlineData(5, 5, 4)]
    [InlineData(5, 1, 4)]
    public void SwapsAfterTheSearchKeepTheGuaranteesLowerNothingButTheScoreAndRepeatForASeed(int players, int groups, int rounds)
    {
        using var _ = new ClientContext("swaps").Enter();
        // Builds, improves and binds one whole game from fixed seeds, so that two calls can be
        // compared. Player histories and rounds belong to the match, so the second run starts
        // afresh.
        Match Run()
        {
            var settings = SettingsFor(players, groups, rounds, tries: 20);
            var match = NewMatch(players);
            match.BuildMatch(settings, new SeededRandom(players * 100 + groups));
            var searched = match.BestScore;
            var searchedMax = match.LargestPairCount();
            // The stopwatch stands still: the swaps end only when the game settles.
            match.ReducePairings(settings, 7, TimeSpan.FromHours(1));
            // Lower scores are better, so the swaps may keep or reduce the score and the largest
            // pair count, but not raise either.
            Assert.True(match.BestScore <= searched);
            Assert.True(match.LargestPairCount() <= searchedMax);
            settings.NumberOfSongs = 100;
            var library = new SongLibrary();
            library.Load(settings);
            match.BindSongs(library, settings, new SeededRandom(1));
            AssertStructure(match, players, groups, rounds);
            return match;
        }

        // Writes a game as text for comparison: a group with song 0 and players 1 and 4 becomes
        // "0:1,4", and rounds are parted by a bar. The order of groups and of players within them
        // counts too.
        static string Groups(Match m) => string.Join(" | ", m.Rounds.Select(r => string.Join(" ", r.Groups.Select(g => g.SelectedSongIndex + ":" + string.Join(",", g.Players.Select(p => p.Id))))));
        Assert.Equal(Groups(Run()), Groups(Run()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TwentyPlayersInFourGroupsOverSixRoundsMeetAtMostTwiceAsTheBoundAllows(int seed)
    {
        // 24 meetings a player over 19 others: some two meet twice, and with groups of five no
        // fewer songs than the search alone keeps allows it; the annealing has to trade songs for pairings.
        using var _ = new ClientContext("bound").Enter();
        var settings = SettingsFor(20, 4, 6);
        var match = NewMatch(20);
        match.BuildMatch(settings, new SeededRandom(seed));
        var searched = match.BestScore;
        match.ReducePairings(settings, seed, TimeSpan.FromHours(1));
        Assert.Equal(2, match.LargestPairCount());
        Assert.True(match.BestScore <= searched);
        settings.NumberOfSongs = 100;
        var library = new SongLibrary();
        library.Load(settings);
        match.BindSongs(library, settings, new SeededRandom(1));
        AssertStructure(match, 20, 4, 6);
    }

    [Fact]
    public void AnnealingFindsFewerSongsWithoutMeetingMoreAndReportsTheScoreOfTheGameItKeeps()
    {
        using var _ = new ClientContext("anneal").Enter();
        var settings = SettingsFor(20, 4, 6, tries: 20);
        var match = NewMatch(20);
        match.BuildMatch(settings, new SeededRandom(11));
        match.ReducePairings(settings, 11, TimeSpan.FromHours(1));
        // The largest pair count after the swaps is the limit the annealing must respect while it
        // looks for fewer songs.
        var allowed = match.LargestPairCount();
        var used = new HashSet<int>();
        // Song choice depends on the players' histories and on the used set, so both are emptied
        // before the rounds pick again in order. Afterwards the set holds the songs of the whole
        // game, and its size is the song count.
        void PickSongsAgain()
        {
            foreach (var p in match.Players) p.ClearHistory();
            used.Clear();
            foreach (var round in match.Rounds) round.PickSongsAgain(settings, used);
        }
        // The same pairings in another order of rounds and groups: the song rule now needs more songs.
        var scramble = new SeededRandom(3);
        for (var k = 0; k < 30; k++)
        {
            var (a, b) = (scramble.Next(6), scramble.Next(6));
            (match.Rounds[a], match.Rounds[b]) = (match.Rounds[b], match.Rounds[a]);
            var groups = match.Rounds[scramble.Next(6)].Groups;
            var (g, h) = (scramble.Next(4), scramble.Next(4));
            (groups[g], groups[h]) = (groups[h], groups[g]);
        }
        PickSongsAgain();
        // Has to follow PickSongsAgain, because the score reads the set that was just filled.
        var scrambled = match.CalculateMatchScore(settings, used);
        var scrambledSongs = used.Count;
        Assert.Equal(allowed, match.LargestPairCount());

        // The scrambled game is the starting best. Run takes the score and the snapshot by
        // reference and replaces them when it finds something better.
        var best = match.Snapshot();
        var bestScore = scrambled;
        // The two callbacks share the used set: the first refills it for a changed game and the
        // second scores that game from it.
        new ScoreAnnealing(match, settings, allowed, PickSongsAgain, () => match.CalculateMatchScore(settings, used))
            .Run(new SeededRandom(5), scrambled, TimeSpan.FromHours(1), ref bestScore, ref best);

        // The search may end on a worse game than its best, so the best is put back and its songs
        // are picked again. Only then do the histories and the used set describe the game whose
        // score is checked.
        match.Restore(best);
        PickSongsAgain();
        Assert.True(match.LargestPairCount() <= allowed);
        Assert.Equal(bestScore, match.CalculateMatchScore(settings, used));
        Assert.True(used.Count < scrambledSongs, used.Count + " songs, scrambled " + scrambledSongs);
        Assert.True(bestScore < scrambled);
    }

    /// <summary>
    /// Checks the rules that hold for a finished game whatever its score: even groups, each player
    /// placed once a round, different songs within a round and no song twice for a player. It needs
    /// BindSongs to have run, since it reads SelectedSong.
    /// </summary>
    static void AssertStructure(Match match, int players, int groups, int rounds)
    {
        Assert.Equal(rounds, match.Rounds.Count);
        var heard = Enumerable.Range(0, players).ToDictionary(p => p, _ => new HashSet<int>());
        // The remainder goes one by one to the first groups: 13 players in 6 groups give 13 / 6 =
        // 2 with 1 left over, so 3, 2, 2, 2, 2, 2.
        var expectedSizes = Enumerable.Range(0, groups).Select(g => players / groups + (g < players % groups ? 1 : 0)).ToArray();
        foreach (var round in match.Rounds)
        {
            Assert.Equal(expectedSizes, round.Groups.Select(g => g.Players.Count).ToArray());
            // Sorted ids must equal 0 to players - 1, which catches a missing player as well as
            // one placed in two groups.
            Assert.Equal(Enumerable.Range(0, players), round.Groups.SelectMany(g => g.Players).Select(p => p.Id).Order());
            Assert.Equal(groups, round.Groups.Select(g => g.SelectedSongIndex).Distinct().Count());
            foreach (var group in round.Groups)
            {
                // Library ids start at 1 and song numbers at 0, hence the offset.
                Assert.Equal(group.SelectedSongIndex + 1, group.SelectedSong.Id);
                foreach (var p in group.Players) Assert.True(heard[p.Id].Add(group.SelectedSongIndex), "a player heard a song twice");
            }
        }
        // Song numbers form 0 … k−1 without gaps, and each player's history is the kept game's.
        var used = match.Rounds.SelectMany(r => r.Groups).Select(g => g.SelectedSongIndex).Distinct().Order().ToArray();
        Assert.Equal(Enumerable.Range(0, match.SongCount()), used);
        Assert.Equal(Enumerable.Range(0, groups), match.Rounds[0].Groups.Select(g => g.SelectedSongIndex));
        // The search tries many games with the same player objects, so a history left over from a
        // rejected game would show up here.
        foreach (var p in match.Players) Assert.Equal(heard[p.Id].Order(), p.SongExclusionHistory.Order());
    }

    [Fact]
    public void OnePlayerPerGroupMeetsNobody()
    {
        using var _ = new ClientContext("alone").Enter();
        var settings = SettingsFor(6, 6, 4);
        var match = NewMatch(6);
        match.BuildMatch(settings, new SeededRandom(5));
        Assert.Equal(0, match.LargestPairCount());
        // With nobody to meet, only songs above the minimum of 6 * ceil(4 / 6) = 6 cost anything,
        // and their number counts squared: 8 songs would score 4.
        var excess = match.SongCount() - 6;
        Assert.Equal((double)excess * excess, match.BestScore);
    }

    [Fact]
    public void OneGroupHearsSongNumberRInRoundR()
    {
        using var _ = new ClientContext("together").Enter();
        var settings = SettingsFor(5, 1, 4);
        var match = NewMatch(5);
        match.BuildMatch(settings, new SeededRandom(5));
        // All five players share one history, so the smallest number they have not heard goes up
        // by one each round. Every pair also meets in all 4 rounds, which gives the pair count
        // below.
        Assert.Equal(new[] { 0, 1, 2, 3 }, match.Rounds.Select(r => r.Groups.Single().SelectedSongIndex));
        Assert.Equal(4, match.SongCount());
        Assert.Equal(4, match.LargestPairCount());
    }

    [Fact]
    public void SevenPlayersInThreeGroupsPutTheExtraPlayerInTheFirstGroup()
    {
        using var _ = new ClientContext("seven").Enter();
        var settings = SettingsFor(7, 3, 1);
        var round = new MatchRound();
        var players = Enumerable.Range(0, 7).Select(k => new MatchPlayer { Id = k }).ToList();
        // 7 / 3 leaves one player over, who goes to the first group. Nobody has a history yet, so
        // the groups take song numbers 0, 1 and 2 in order.
        round.CreateGroups(players, settings, new SeededRandom(1));
        Assert.Equal(new[] { 3, 2, 2 }, round.Groups.Select(g => g.Players.Count));
        Assert.Equal(new[] { 0, 1, 2 }, round.Groups.Select(g => g.SelectedSongIndex));
    }

    [Fact]
    public void OnATieTheFirstGameStays()
    {
        using var _ = new ClientContext("tie").Enter();
        // With the pairing weights at zero and one round, every candidate scores 0.
        var settings = SettingsFor(8, 2, 1, tries: 50);
        settings.MaxPairingScoreWeight = 0;
        settings.PairingSquaredSumScoreWeight = 0;
        var match = NewMatch(8);
        match.BuildMatch(settings, new SeededRandom(77));
        Assert.Equal(0, match.BestScore);

        // A fresh generator with the same seed repeats the first shuffle of the search. Equal
        // groups show that none of the 49 later candidates replaced the first, so a new game must
        // score strictly lower to win.
        var first = new MatchRound();
        first.CreateGroups(Enumerable.Range(0, 8).Select(k => new MatchPlayer { Id = k }).ToList(), settings, new SeededRandom(77));
        Assert.Equal(first.Groups.Select(g => g.Players.Select(p => p.Id).ToArray()),
            match.Rounds[0].Groups.Select(g => g.Players.Select(p => p.Id).ToArray()));
    }

    /// <summary>
    /// Each reading moves the stopwatch on by secondsPerRead, so a budget adds budget / step tries
    /// to the required ones: 5 + 1.0 / 0.1 = 15 and 3 + 1.0 / 0.25 = 7. Zero required tries still
    /// build one game, since there must be something to keep.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.0, 0.1, 1000)]
    [InlineData(5, 1.0, 0.1, 15)]
    [InlineData(3, 1.0, 0.25, 7)]
    [InlineData(0, 0.0, 0.1, 1)]
    public void TheSearchRunsUntilBothTriesAndTimeAreSpent(int tries, double budgetSeconds, double secondsPerRead, int expectedTries)
    {
        using var _ = new ClientContext("budget").Enter();
        var settings = SettingsFor(6, 3, 2, tries);
        settings.TriesTimeBudget = TimeSpan.FromSeconds(budgetSeconds);
        var match = NewMatch(6);
        match.Stopwatch = new SteppingStopwatch(TimeSpan.FromSeconds(secondsPerRead));
        match.BuildMatch(settings, new SeededRandom(2));
        Assert.Equal(expectedTries, match.Tries);
        Assert.Equal(2, match.Rounds.Count);
    }

    [Fact]
    public void AbortingEndsTheSearchWithoutRounds()
    {
        var client = new ClientContext("abort-search");
        using var _ = client.Enter();
        var settings = SettingsFor(10, 3, 4, tries: int.MaxValue);
        // The search polls the switch it is handed: the client's, which the generator's flag sets.
        settings.Abort = RoundGenerationAbort.Of(client);
        var match = NewMatch(10);
        // The flag goes up in the middle of the search, as the main thread would set it.
        match.Stopwatch = new SteppingStopwatch(TimeSpan.FromMilliseconds(2.5), read => { if (read == 1) GroupGenerator.AbortGeneration = true; });
        // Three required tries and a budget of a day leave the abort as the only way out. The
        // message below counts those three plus one more for the single 2.5 ms step.
        settings.NumberOfTries = 3;
        settings.TriesTimeBudget = TimeSpan.FromDays(1);
        var e = Assert.Throws<RoundGenerationAbortedException>(() => match.BuildMatch(settings, new SeededRandom(1)));
        Assert.Equal("Aborted round generation in BuildMatch at 4 tries after 2.5 milliseconds.", e.Message);
        // Four games had been built by then, but an aborted search leaves none of them in the
        // match.
        Assert.Empty(match.Rounds);
    }

    [Fact]
    public void EachPollingStepNamesItselfInItsAbortMessage()
    {
        var client = new ClientContext("abort-steps");
        using var _ = client.Enter();
        var settings = SettingsFor(4, 2, 1);
        settings.Abort = RoundGenerationAbort.Of(client);
        settings.NumberOfSongs = 3;
        // The flag stays up for the rest of the test, so each step called below stops by itself
        // and can be told apart by its message.
        GroupGenerator.AbortGeneration = true;
        var players = Enumerable.Range(0, 4).Select(k => new MatchPlayer { Id = k }).ToList();

        var shuffle = Assert.Throws<RoundGenerationAbortedException>(() => new MatchRound().CreateGroups(players, settings, new SeededRandom(1)));
        Assert.Equal("Aborted round generation in Shuffle.", shuffle.Message);

        var group = new RoundGroup();
        group.Players.AddRange(players);
        var pick = Assert.Throws<RoundGenerationAbortedException>(() => group.PickSong(new HashSet<int>(), settings, new SeededRandom(1)));
        Assert.Equal("Aborted round generation in PickSong.", pick.Message);

        var library = new SongLibrary();
        library.Load(settings);
        var playList = Assert.Throws<RoundGenerationAbortedException>(() => library.GeneratePlayList(2, settings, new SeededRandom(1)));
        Assert.Equal("Aborted round generation in GeneratePlayList.", playList.Message);
    }

    [Fact]
    public void EachGroupTakesTheSmallestAdmissibleSongNumber()
    {
        using var _ = new ClientContext("pick").Enter();
        var settings = new Settings();
        var rng = new SeededRandom(31);
        for (var trial = 0; trial < 300; trial++)
        {
            // Groups have 1 to 6 members, and each member gets 0 to 11 earlier songs, so empty
            // histories occur as well.
            var members = Enumerable.Range(0, 1 + rng.Next(6)).Select(k => new MatchPlayer { Id = k }).ToList();
            foreach (var p in members)
            {
                p.ClearHistory();
                var songs = rng.Next(12);
                for (var s = 0; s < songs; s++)
                {
                    var song = rng.Next(150);
                    // Some histories are changed directly, not through PlayedSong.
                    if (rng.Next(4) == 0) p.SongExclusionHistory.Enqueue(song);
                    else p.PlayedSong(song, settings);
                    if (rng.Next(10) == 0) p.SongExclusionHistory.Dequeue();
                }
                // A transition whose first song is not in the history still rejects its follower.
                if (rng.Next(5) == 0) p.PlayedNextTo[rng.Next(150)] = p.PreviousSongIndex;
            }
            var used = Enumerable.Range(0, rng.Next(8)).Select(_ => rng.Next(150)).ToHashSet();

            // Plain search for the right answer, done before PickSong because that call changes
            // the used set and the players. A number is refused if it is used, in a member's
            // history, or was next to a member's previous song in either order: with previous song
            // 9, both PlayedNextTo[4] = 9 and PlayedNextTo[9] = 4 rule out 4.
            var expected = 0;
            while (used.Contains(expected) || members.Any(p => p.SongExclusionHistory.Contains(expected)
                       || (p.PlayedNextTo.TryGetValue(expected, out var after) && after == p.PreviousSongIndex)
                       || (p.PlayedNextTo.TryGetValue(p.PreviousSongIndex, out var next) && next == expected)))
                expected++;

            var group = new RoundGroup();
            group.Players.AddRange(members);
            group.PickSong(used, settings, rng);
            Assert.Equal(expected, group.SelectedSongIndex);
            // Picking also records the choice: the number joins the used set and becomes the
            // previous song of every member, which later picks depend on.
            Assert.Contains(expected, used);
            Assert.All(members, p => Assert.Equal(expected, p.PreviousSongIndex));
        }
    }

    [Fact]
    public void PlayingNoSongIsRejected()
    {
        using var _ = new ClientContext("song").Enter();
        // A negative song number is refused at once, with the parameter named, before it can enter
        // a history that PickSong reads.
        var e = Assert.Throws<ArgumentException>(() => new MatchPlayer().PlayedSong(-1, new Settings()));
        Assert.Equal("song", e.ParamName);
    }
}
