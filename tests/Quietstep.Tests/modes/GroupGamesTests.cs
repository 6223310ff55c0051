/*
 * Checks the Games that divide players by the song they hear, and the names, texts and voice-overs
 * that introduce a Game. Larger groups go through a worker that hands its rounds to the recording
 * host, so those tests wait for the result, while Split and Possessed with 4 or 5 players push
 * their rounds before GenerateRounds returns. Group membership is not stored as such: it is read
 * back from the song ids in the player settings of each round. The text and voice-over tests build
 * a client with a given number of players, since the wording depends on the group sizes.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Rounds;

namespace Quietstep.Tests.Modes;

public class GroupGamesTests
{
    /// <summary>Song id to the players who hear it, per round.</summary>
    static List<List<List<string>>> Groups(Dictionary<string, Round> rounds) =>
        Enumerable.Range(0, rounds.Count).Select(i => rounds[PartyKeys.RoundKey(i)].PlayerRoundSettings
            .GroupBy(kv => kv.Value.SongId).Select(g => g.Select(kv => kv.Key).OrderBy(x => x).ToList()).ToList()).ToList();

    /// <summary>
    /// The last three numbers are the group count and the smallest and largest group in each round.
    /// Pairs with 7 players makes 2, 2 and 3, and Groups with 26 makes four groups of 5 and one of
    /// 6.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Split, 6, "", 2, 3, 3)]
    [InlineData(GameMode.Possessed, 6, "", 2, 3, 3)]
    [InlineData(GameMode.Split, 11, "MoreRounds", 2, 5, 6)]
    [InlineData(GameMode.Pairs, 6, "", 3, 2, 2)]
    [InlineData(GameMode.Pairs, 7, "", 3, 2, 3)]
    [InlineData(GameMode.Pairs, 40, "", 20, 2, 2)]
    [InlineData(GameMode.Groups, 8, "", 3, 2, 3)]
    [InlineData(GameMode.Groups, 9, "MoreRounds", 3, 3, 3)]
    [InlineData(GameMode.Groups, 16, "", 4, 4, 4)]
    [InlineData(GameMode.Groups, 26, "", 5, 5, 6)]
    public void Group_games_generate_valid_rounds_through_the_group_generator(GameMode mode, int playerCount, string modifiers, int groups, int smallest, int largest)
    {
        var players = GamesTestClient.MakePlayers(playerCount);
        var mc = GamesTestClient.New("mc", true, players);
        using var _ = mc.Context.Enter();
        var host = new RecordingRoundsHost(mc);
        var mods = modifiers == "" ? Array.Empty<string>() : new[] { modifiers };
        // Forty songs are fewer than the largest case uses: 20 pairs over 3 rounds need 60 group
        // songs. Songs may therefore return in a later round, as long as no player hears the same
        // one twice.
        var songs = GamesTestClient.MakeSongs(40);
        GameModeInstance.GetGameMode(mode).GenerateRounds(mods, players, songs, host);
        // Blocks until the worker has delivered, for at most 60 seconds; the rounds do not exist
        // yet when GenerateRounds returns.
        var rounds = host.WaitForGenerated();

        // An empty Pushed shows that the rounds came only through the asynchronous result and that
        // the generator did not push them as well.
        Assert.Null(host.Pushed);
        Assert.Equal(modifiers == "MoreRounds" ? 6 : 3, rounds.Count);
        foreach (var round in rounds.Values)
        {
            // Both sides are sorted because the order of dictionary keys is not part of the rule.
            // Equality means that nobody is missing from a round and no stranger was added.
            Assert.Equal(players.Select(p => p.Id).OrderBy(x => x), round.PlayerRoundSettings.Keys.OrderBy(x => x));
            Assert.All(round.PlayerRoundSettings.Values, s => Assert.Equal(PlayerRole.Dancer, s.Role));
        }
        // Groups are recognised by song id alone, so two groups given the same song would merge
        // into one and fail the group count.
        foreach (var round in Groups(rounds))
        {
            Assert.Equal(groups, round.Count);
            Assert.Equal(smallest, round.Min(g => g.Count));
            Assert.Equal(largest, round.Max(g => g.Count));
        }
        foreach (var player in players)
        {
            var heard = rounds.Values.Select(r => r.PlayerRoundSettings[player.Id].SongId).ToList();
            Assert.Equal(heard.Count, heard.Distinct().Count());
        }
        // The first round's groups get the most preferred songs.
        Assert.Equal(songs.Take(groups).OrderBy(x => x), rounds[PartyKeys.RoundKey(0)].PlayerRoundSettings.Values.Select(s => s.SongId).Distinct().OrderBy(x => x));
    }

    /// <summary>
    /// In these rows the group count steps up at 16, 25, 36 and 49, the squares of 4, 5, 6 and 7.
    /// Sizes are the even share rounded down and up: 60 players in 7 groups leave a remainder of 4,
    /// so groups hold 8 or 9, while 48 in 6 groups hold 8 each.
    /// </summary>
    [Theory]
    [InlineData(8, 3, 2, 3)]
    [InlineData(9, 3, 3, 3)]
    [InlineData(15, 3, 5, 5)]
    [InlineData(16, 4, 4, 4)]
    [InlineData(24, 4, 6, 6)]
    [InlineData(25, 5, 5, 5)]
    [InlineData(35, 5, 7, 7)]
    [InlineData(36, 6, 6, 6)]
    [InlineData(48, 6, 8, 8)]
    [InlineData(49, 7, 7, 7)]
    [InlineData(60, 7, 8, 9)]
    public void Groups_count_and_sizes(int players, int groups, int smallest, int largest)
    {
        Assert.Equal(groups, GameModeGroups.GetGroupCountForPlayerCount(players));
        Assert.Equal((smallest, largest), GameModeGroups.GetMinMaxPlayersPerGroup(players, groups));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Small_splits_pair_differently_every_round(int playerCount)
    {
        var players = GamesTestClient.MakePlayers(playerCount);
        var songs = GamesTestClient.MakeSongs(20);
        // Collects which half the fifth player joined, 0 for the round's first song and 1 for its
        // second, over all seeds and rounds.
        var fifthHalves = new HashSet<int>();
        for (var seed = 0; seed < 200; seed++)
        {
            var rounds = GameModeSplit.BuildRoundsFor4Or5Players(players, songs, 6, new SeededRandom(seed));
            // Starts again as null for each seed, so the first round has nothing to differ from
            // and only neighbouring rounds of one game are compared.
            string previousPairing = null;
            for (var i = 0; i < 6; i++)
            {
                var settings = rounds[PartyKeys.RoundKey(i)].PlayerRoundSettings;
                // Round i plays songs 2i and 2i + 1. Six rounds use indexes 0 to 11 of the 20
                // songs, so no index wraps here.
                Assert.All(settings.Values, s => Assert.Contains(s.SongId, new[] { songs[2 * i], songs[2 * i + 1] }));
                Assert.All(settings.Values, s => Assert.Equal(PlayerRole.Dancer, s.Role));
                // The first four always split two and two.
                var firstFour = players.Take(4).Select(p => settings[p.Id].SongId).ToList();
                Assert.Equal(2, firstFour.Count(s => s == firstFour[0]));
                // Names the players who share the first player's song, such as "p00,p02". Because
                // the first player is in the text whichever song that is, swapping the two songs
                // between the same pairs does not count as a new pairing.
                var pairing = string.Join(",", players.Take(4).Where(p => settings[p.Id].SongId == firstFour[0]).Select(p => p.Id));
                Assert.NotEqual(previousPairing, pairing);
                previousPairing = pairing;
                if (playerCount == 5) fifthHalves.Add(settings[players[4].Id].SongId == songs[2 * i] ? 0 : 1);
            }
        }
        // One round cannot show that the fifth player's half varies, so this is checked once,
        // after 200 seeds, and only when there is a fifth player.
        if (playerCount == 5) Assert.Equal(new[] { 0, 1 }, fifthHalves.OrderBy(h => h));
    }

    [Theory]
    [InlineData(GameMode.Split, 4)]
    [InlineData(GameMode.Possessed, 5)]
    public void Small_splits_are_stamped_and_pushed_at_once(GameMode mode, int playerCount)
    {
        var players = GamesTestClient.MakePlayers(playerCount);
        var mc = GamesTestClient.New("mc", true, players);
        using var _ = mc.Context.Enter();
        GameModeInstance.SetGameMode(mode);
        // Pushed is read straight after GenerateRounds without waiting. If these small games went
        // through the worker instead, it would still be null and the count below would throw.
        var host = new RecordingRoundsHost(mc);
        GameModeInstance.Current.GenerateRounds(Array.Empty<string>(), players, GamesTestClient.MakeSongs(3), host);

        Assert.Equal(3, host.Pushed.Count);
        Assert.Equal(GamesTestClient.Start.AddSeconds(-3), host.Pushed[PartyKeys.RoundKey(0)].StartTime);
        // Song indexes wrap around a short pack: round 1 plays songs 2 and 0.
        Assert.Subset(new HashSet<string> { "song2", "song0" }, host.Pushed[PartyKeys.RoundKey(1)].PlayerRoundSettings.Values.Select(s => s.SongId).ToHashSet());
    }

    /// <summary>
    /// The wording follows the group sizes for the player count: an odd number of pairs players
    /// makes one group of three, hence "One or two other", and 9 players split evenly, so the text
    /// says 3 instead of "2 or 3".
    /// </summary>
    [Theory]
    [InlineData(GameMode.Split, 6, "Half of the players hear the same music. Dance to the music, find each other, and dance standing together.")]
    [InlineData(GameMode.Pairs, 6, "One other player will hear the same music as you. Dance to the music, find each other, and dance standing together.")]
    [InlineData(GameMode.Pairs, 7, "One or two other players will hear the same music as you. Dance to the music, find each other, and dance standing together.")]
    [InlineData(GameMode.Groups, 8, "Groups of 2 or 3 players will hear the same music. Dance to the music, find each other, and dance standing together.")]
    [InlineData(GameMode.Groups, 9, "Groups of 3 players will hear the same music. Dance to the music, find each other, and dance standing together.")]
    [InlineData(GameMode.Groups, 16, "Groups of 4 players will hear the same music. Dance to the music, find each other, and dance standing together.")]
    public void Objective_texts(GameMode mode, int playerCount, string text)
    {
        var client = GamesTestClient.New("big", false, GamesTestClient.MakePlayers(playerCount));
        using var _ = client.Context.Enter();
        Assert.Equal(text, GameModeInstance.GetGameMode(mode).GetGameModeObjectiveText(client));
    }

    [Theory]
    [InlineData(GameMode.Split, "Split", "One half")]
    [InlineData(GameMode.Pairs, "Pairs", "Companions")]
    [InlineData(GameMode.Groups, "Groups", "Associates")]
    [InlineData(GameMode.Possessed, "Possessed", "Associates")]
    [InlineData(GameMode.Statues, "Statues", "Statues")]
    [InlineData(GameMode.TreeHuggers, "Tree Huggers", "Trees")]
    public void Names_and_reveal_list_titles(GameMode mode, string name, string title)
    {
        // The title receives the client as an argument, and neither it nor the name needs the
        // client's context to be entered.
        var client = GamesTestClient.New("big", false, GamesTestClient.MakePlayers(8));
        var game = GameModeInstance.GetGameMode(mode);
        Assert.Equal(mode, game.Mode);
        Assert.Equal(name, game.Name);
        Assert.Equal(title, game.GetRevealPlayerListTitle(client));
    }

    /// <summary>
    /// Turns segments into one line of text, with clips by name and silences as "pause" plus their
    /// length. The invariant culture keeps 0.2 from becoming "0,2" on some machines, and the single
    /// spaces let the expected text be split into segments again.
    /// </summary>
    static string Shape(IEnumerable<VoiceSegment> segments) =>
        string.Join(" ", segments.Select(s => s.HasAudio ? s.AudioClip.Name : "pause" + s.Duration.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Player count changes the clips where group sizes are spoken: Pairs swaps Pairs2 for Pairs3
    /// at 7 players, and Groups says two numbers for 8 players but only Number4 for 16.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Split, 6, "Split0 pause0.2 Split1 pause0.75 Split2 pause0.4 Split3")]
    [InlineData(GameMode.Pairs, 6, "Pairs0 pause0.3 Pairs1 pause0.5 Pairs2 Pairs4 pause0.5 Pairs5")]
    [InlineData(GameMode.Pairs, 7, "Pairs0 pause0.3 Pairs1 pause0.5 Pairs3 Pairs4 pause0.5 Pairs5")]
    [InlineData(GameMode.Groups, 8, "Groups0 pause0.2 Groups1 pause0.5 Groups2 Number2 Groups3 Number3 Groups4 pause0.5 Groups5")]
    [InlineData(GameMode.Groups, 16, "Groups0 pause0.2 Groups1 pause0.5 Groups2 Number4 Groups4 pause0.5 Groups5")]
    [InlineData(GameMode.Possessed, 6, "Possessed0 pause0.3 Possessed1 pause0.7 Possessed2 pause0.4 Possessed3")]
    [InlineData(GameMode.Statues, 6, "Statues0 pause0.2 Statues1 pause0.75 Statues2")]
    [InlineData(GameMode.TreeHuggers, 6, "TreeHuggers0 pause0.2 TreeHuggers1 pause0.5 TreeHuggers2")]
    public void Objective_voice_overs(GameMode mode, int playerCount, string expected)
    {
        var players = GamesTestClient.MakePlayers(playerCount);
        var phone = GamesTestClient.New("phone", true, players);
        var big = GamesTestClient.New("big", false, players);
        // Rounds from the Statues builder serve all the modes here, because the expected text
        // depends only on the mode and the number of players.
        var rounds = GameModeStatues.BuildRounds(players, GamesTestClient.MakeSongs(1), 3);
        foreach (var round in rounds.Values) round.StartTime = GamesTestClient.Start;
        var game = GameModeInstance.GetGameMode(mode);

        VoiceSegment[] phoneSegments, bigSegments;
        // SkipIntro is passed already here, yet the full voice-over is expected, because the
        // history does not hold this Game yet.
        using (phone.Context.Enter()) phoneSegments = game.GetGameModeObjectiveSegments(rounds, new[] { "SkipIntro" });
        using (big.Context.Enter()) bigSegments = game.GetGameModeObjectiveSegments(rounds, new[] { "SkipIntro" });
        Assert.Equal(expected, Shape(phoneSegments).Replace("AudioObjective", ""));
        // Only the total length must agree between phone and big screen, so that both leave the
        // objective phase together; their clips are not compared.
        Assert.Equal(VoiceSegment.GetDuration(phoneSegments), VoiceSegment.GetDuration(bigSegments));

        // Once the party has played this Game, "SkipIntro" keeps only the first part.
        using (phone.Context.Enter())
        {
            Quietstep.Client.GameHistory.OnGameHistoryEntryAdded(new GameHistoryEntry { GameStartTime = 1, GameModeName = mode.ToString() });
            // The first part is the first three segments, for example "Split0 pause0.2 Split1".
            // The next line shows that a known Game alone shortens nothing: without the modifier
            // the full voice-over returns.
            Assert.Equal(string.Join(" ", expected.Split(' ').Take(3)), Shape(game.GetGameModeObjectiveSegments(rounds, new[] { "SkipIntro" })).Replace("AudioObjective", ""));
            Assert.Equal(expected, Shape(game.GetGameModeObjectiveSegments(rounds, Array.Empty<string>())).Replace("AudioObjective", ""));
        }
    }
}
