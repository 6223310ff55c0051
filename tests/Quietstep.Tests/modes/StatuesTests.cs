/*
 * Checks the freezes of the Statues mode: when they fall, whether two clients agree on them, and
 * what text, music time and crack level follow. Most tests have an MC client generate stamped
 * rounds in MakeGame, pass those rounds to a phone or big screen through ReceiveRounds, then read
 * GameModeState.Interruptions. The client's context is entered after MakeGame has left the MC's
 * own, so that mode calls work on the client under test. BuildFreezeSchedule and PlaceFreezes are
 * also called directly, with chosen seeds and weights.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.Modes;

public class StatuesTests
{
    /// <summary>
    /// The cast gives access to the scheduling members declared on GameModeStatues, such as
    /// BuildFreezeSchedule and PlaceFreezes.
    /// </summary>
    static GameModeStatues Statues => (GameModeStatues)GameModeInstance.GetGameMode(GameMode.Statues);

    /// <summary>Rounds generated and stamped by an MC whose clock reads <paramref name="mcNow"/>.</summary>
    static Dictionary<string, Round> MakeGame(List<Player> players, DateTime mcNow, string[] modifiers)
    {
        var mc = GamesTestClient.New("mc", true, players);
        // Set before generation, because the stamped round times follow from this clock.
        mc.Clock.DeviceStart = mcNow;
        // The context is left when the method returns, so callers can go on to enter another
        // client's context.
        using var _ = mc.Context.Enter();
        GameModeInstance.SetGameMode(GameMode.Statues);
        var host = new RecordingRoundsHost(mc);
        GameModeInstance.Current.GenerateRounds(modifiers, players, GamesTestClient.MakeSongs(2), host);
        return host.Pushed;
    }

    /// <summary>
    /// One line per freeze, with times in ticks, so that even a difference of 100 ns between two
    /// clients makes the texts differ.
    /// </summary>
    static string Describe(IEnumerable<GameModeInterruption> list) =>
        string.Join("\n", list.Select(f => f.RoundNumber + " " + f.Interruption + " " + f.StartTime.Ticks + " " + f.EndTime.Ticks + " " + f.Duration));

    /// <summary>
    /// An empty string stands for no modifiers. Neither client sees the other's schedule: both work
    /// it out from the same rounds, so any input that differs between phone and big screen would
    /// show up here.
    /// </summary>
    [Theory]
    [InlineData(4, "")]
    [InlineData(23, "MoreRounds")]
    [InlineData(9, "LongerRounds")]
    public void Two_clients_compute_the_same_freezes(int playerCount, string modifiers)
    {
        var players = GamesTestClient.MakePlayers(playerCount);
        var mods = modifiers == "" ? Array.Empty<string>() : new[] { modifiers };
        for (var game = 0; game < 5; game++)
        {
            // Start times move by minutes and by milliseconds, so game 2 starts 14 min and 74 ms
            // after Start and the schedules are compared for five different start times.
            var rounds = MakeGame(players, GamesTestClient.Start.AddMinutes(7 * game).AddMilliseconds(37 * game), mods);
            var phone = GamesTestClient.New("phone", true, players);
            var big = GamesTestClient.New("big", false, players);
            phone.ReceiveRounds(GameMode.Statues, rounds, mods);
            big.ReceiveRounds(GameMode.Statues, rounds, mods);

            // Two empty lists would also compare equal below, so this makes sure there is
            // something to compare.
            Assert.NotEmpty(phone.GameModeState.Interruptions);
            Assert.Equal(Describe(phone.GameModeState.Interruptions), Describe(big.GameModeState.Interruptions));
            Assert.All(phone.GameModeState.Interruptions, f => Assert.Equal(GameModeInterruption.InterruptionType.Freeze, f.Interruption));
            // As many distinct round numbers as rounds: no round may go without a freeze.
            Assert.Equal(rounds.Count, phone.GameModeState.Interruptions.Select(f => f.RoundNumber).Distinct().Count());
        }
    }

    [Fact]
    public void A_phone_with_audio_delay_freezes_its_audio_that_much_earlier()
    {
        var players = GamesTestClient.MakePlayers(6);
        var rounds = MakeGame(players, GamesTestClient.Start, Array.Empty<string>());
        // The last argument is the audio delay in seconds; 0.2 becomes the 200 ms subtracted in
        // the checks below.
        var phone = GamesTestClient.New("phone", true, players, 0.2f);
        var big = GamesTestClient.New("big", false, players);
        phone.ReceiveRounds(GameMode.Statues, rounds);
        big.ReceiveRounds(GameMode.Statues, rounds);

        // Compared first, so that the loop can index both lists alike and a missing freeze is
        // reported as a count.
        Assert.Equal(big.GameModeState.Interruptions.Count, phone.GameModeState.Interruptions.Count);
        for (var i = 0; i < big.GameModeState.Interruptions.Count; i++)
        {
            // Start and end move by the same 200 ms, so the delay shifts a freeze without changing
            // its length.
            Assert.Equal(big.GameModeState.Interruptions[i].StartTime.AddMilliseconds(-200), phone.GameModeState.Interruptions[i].StartTime);
            Assert.Equal(big.GameModeState.Interruptions[i].EndTime.AddMilliseconds(-200), phone.GameModeState.Interruptions[i].EndTime);
        }
    }

    /// <summary>
    /// The last three values are the expected dance length in seconds and the fewest and most
    /// freezes a round may get. Nine players with LongerRounds dance for 60 s, as long as 21
    /// players without it.
    /// </summary>
    [Theory]
    [InlineData(6, "", 30, 3, 4)]
    [InlineData(13, "", 45, 3, 4)]
    [InlineData(21, "", 60, 3, 5)]
    [InlineData(9, "LongerRounds", 60, 3, 5)]
    public void Freezes_fill_each_dance_and_the_last_ends_with_it(int playerCount, string modifiers, int danceSeconds, int fewest, int most)
    {
        var players = GamesTestClient.MakePlayers(playerCount);
        var mods = modifiers == "" ? Array.Empty<string>() : new[] { modifiers };
        // Collects the freeze counts seen over all seeds and rounds, for the check after the loop.
        var counts = new HashSet<int>();
        var big = GamesTestClient.New("big", false, players);
        big.ReceiveRounds(GameMode.Statues, MakeGame(players, GamesTestClient.Start, mods), mods);
        var roundManager = big.RoundManager;
        using var _ = big.Context.Enter();

        for (var seed = 0; seed < 300; seed++)
        {
            // The rounds stay the same throughout and only the seed changes, so differences
            // between schedules come from the draw. The largest seed is 299 * 7919 = 2,367,781,
            // well inside int.
            var schedule = Statues.BuildFreezeSchedule(roundManager, seed * 7919);
            for (var r = 0; r < roundManager.GetRoundsCount(); r++)
            {
                var dance = roundManager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, r);
                Assert.Equal(danceSeconds, (dance.AudioEndTime - dance.AudioStartTime).TotalSeconds);
                // RoundNumber counts from 1 while the round index counts from 0.
                var freezes = schedule.Where(f => f.RoundNumber == r + 1).ToList();
                Assert.InRange(freezes.Count, fewest, most);
                counts.Add(freezes.Count);

                // Long freezes can leave less than 3 s of dancing before each; then the gaps shrink alike.
                var spare = danceSeconds - freezes.Sum(f => f.Duration) - 3 * freezes.Count;
                // With time to spare the bound stays at 3 s. Otherwise the whole shortfall comes
                // off it: four freezes totalling 20 s in a 30 s dance give 30 - 20 - 12 = -2, so
                // the bound is 1 s.
                var leastGap = 3 + Math.Min(0, spare);
                // Starting from the beginning of the dance makes the first freeze obey the same
                // gap rule as the later ones.
                var previousEnd = dance.AudioStartTime;
                foreach (var freeze in freezes)
                {
                    // These three lengths are exact in binary, so comparing floats without a
                    // tolerance works.
                    Assert.Contains(freeze.Duration, new[] { 2.5f, 3.5f, 5.5f });
                    // The end must come from the same rounding helper, or this exact comparison of
                    // times would fail.
                    Assert.Equal(freeze.StartTime.AddSecondsRounded(freeze.Duration), freeze.EndTime);
                    Assert.True((freeze.StartTime - previousEnd).TotalSeconds >= leastGap - 0.002, "A freeze came too soon after the dancing resumed.");
                    previousEnd = freeze.EndTime;
                }
                // Rounding each time to the millisecond can add up over several freezes, hence the
                // 3 ms either way.
                Assert.InRange((dance.AudioEndTime - previousEnd).TotalMilliseconds, -3, 3);
            }
        }
        // Every count from fewest to most must have turned up at least once. For 3 and 5 that is
        // Range(3, 3), so 3, 4 and 5; a draw that never gave 5 would fail here.
        Assert.Equal(Enumerable.Range(fewest, most - fewest + 1), counts.OrderBy(c => c));
    }

    /// <summary>
    /// Durations, weights and expected starts in seconds. In the first case the shares are 9.5 * 10
    /// / 19 = 5, then 0, then 4.5. The starts follow as 3 + 5 = 8, then 10.5 + 3 = 13.5, then 17 +
    /// 3 + 4.5 = 24.5. In the second each gap is 3 + 9.5 / 3, about 6.167, and each start builds on
    /// the rounded end before it, which is why the third is 24.501 and not 24.5.
    /// </summary>
    public static TheoryData<float[], float[], double[]> Placements => new()
    {
        // 30 s dance, freezes 2.5 + 3.5 + 5.5 = 11.5 s, 9 s of minimum dancing: 9.5 s to share by weight.
        { new[] { 2.5f, 3.5f, 5.5f }, new[] { 10f, 0f, 9f }, new[] { 8.0, 13.5, 24.5 } },
        // No weight drawn at all: the spare time is shared evenly rather than dividing by zero.
        { new[] { 2.5f, 3.5f, 5.5f }, new[] { 0f, 0f, 0f }, new[] { 6.167, 14.834, 24.501 } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Freezes_start_after_the_minimum_dance_plus_their_share(float[] durations, float[] weights, double[] startSeconds)
    {
        var danceStart = GamesTestClient.Start;
        // The final argument is the round number, which has to be carried by each placed freeze.
        var placed = Statues.PlaceFreezes(danceStart, 30f, durations, weights, 2);
        Assert.Equal(startSeconds, placed.Select(f => Math.Round((f.StartTime - danceStart).TotalSeconds, 3)));
        Assert.All(placed, f => Assert.Equal(2, f.RoundNumber));
        // The second case ends at 24.501 + 5.5 = 30.001 s, so an exact match with the end of the
        // dance can't be asked for.
        Assert.InRange((danceStart.AddSeconds(30) - placed[^1].EndTime).TotalMilliseconds, -2, 2);
    }

    /// <summary>
    /// The cases fix these rules: one SmallCracks freeze leaves the round at NoCracks, but two give
    /// SmallCracks. A single LargeCracks or CompletelyBroken is enough to set the round. One
    /// Cheater freeze is passed over and the others decide, while two make the whole round Cheater.
    /// </summary>
    [Theory]
    [InlineData(new[] { StatueCrackLevel.SmallCracks, StatueCrackLevel.SmallCracks, StatueCrackLevel.NoCracks }, StatueCrackLevel.SmallCracks)]
    [InlineData(new[] { StatueCrackLevel.SmallCracks, StatueCrackLevel.NoCracks, StatueCrackLevel.NoCracks }, StatueCrackLevel.NoCracks)]
    [InlineData(new[] { StatueCrackLevel.LargeCracks, StatueCrackLevel.SmallCracks, StatueCrackLevel.NoCracks }, StatueCrackLevel.LargeCracks)]
    [InlineData(new[] { StatueCrackLevel.LargeCracks, StatueCrackLevel.LargeCracks, StatueCrackLevel.NoCracks }, StatueCrackLevel.LargeCracks)]
    [InlineData(new[] { StatueCrackLevel.CompletelyBroken, StatueCrackLevel.LargeCracks, StatueCrackLevel.NoCracks }, StatueCrackLevel.CompletelyBroken)]
    [InlineData(new[] { StatueCrackLevel.Cheater, StatueCrackLevel.NoCracks, StatueCrackLevel.SmallCracks }, StatueCrackLevel.NoCracks)]
    [InlineData(new[] { StatueCrackLevel.Cheater, StatueCrackLevel.Cheater, StatueCrackLevel.NoCracks }, StatueCrackLevel.Cheater)]
    [InlineData(new[] { StatueCrackLevel.Cheater, StatueCrackLevel.CompletelyBroken, StatueCrackLevel.SmallCracks, StatueCrackLevel.LargeCracks }, StatueCrackLevel.CompletelyBroken)]
    public void Round_crack_level_from_its_freezes(StatueCrackLevel[] freezes, StatueCrackLevel round) =>
        Assert.Equal(round, GameModeStatues.CombineCrackLevels(freezes));

    [Fact]
    public void The_big_screen_shows_freeze_exactly_while_the_phones_are_frozen()
    {
        var players = GamesTestClient.MakePlayers(5);
        var big = GamesTestClient.New("big", false, players);
        big.ReceiveRounds(GameMode.Statues, MakeGame(players, GamesTestClient.Start, Array.Empty<string>()));
        using var _ = big.Context.Enter();
        var mode = GameModeInstance.Current;
        var freezes = big.GameModeState.Interruptions.ToList();

        // Mirrors the big screen's clock, which can only be moved by a difference. It must be
        // updated after each Advance, or the next step would be too long.
        var now = GamesTestClient.Start;
        foreach (var freeze in freezes)
        {
            // Probes both edges of a freeze in rising time order: the start belongs to the freeze
            // and the end already belongs to the dancing.
            foreach (var (at, text) in new[]
                     {
                         (freeze.StartTime.AddMilliseconds(-1), "Dance!"),
                         (freeze.StartTime, "Freeze!"),
                         (freeze.EndTime.AddMilliseconds(-1), "Freeze!"),
                         (freeze.EndTime, "Dance!"),
                     })
            {
                big.Clock.Advance((at - now).TotalSeconds);
                now = at;
                Assert.Equal(text, mode.GetDanceText(big));
            }
        }
    }

    /// <summary>
    /// No rounds are received here, so the text can only follow the flag and not a schedule, unlike
    /// on the big screen.
    /// </summary>
    [Fact]
    public void A_phone_shows_freeze_by_its_interrupting_flag()
    {
        var phone = GamesTestClient.New("phone", true, GamesTestClient.MakePlayers(3));
        using var _ = phone.Context.Enter();
        Assert.Equal("Dance!", Statues.GetDanceText(phone));
        phone.GameModeState.IsInterrupting = true;
        Assert.Equal("Freeze!", Statues.GetDanceText(phone));
    }

    [Fact]
    public void Music_time_skips_the_freezes_that_have_begun()
    {
        var players = GamesTestClient.MakePlayers(4);
        var phone = GamesTestClient.New("phone", true, players);
        phone.ReceiveRounds(GameMode.Statues, MakeGame(players, GamesTestClient.Start, Array.Empty<string>()));
        using var _ = phone.Context.Enter();
        var round2 = phone.GameModeState.Interruptions.Where(f => f.RoundNumber == 2).ToList();
        var dance = phone.RoundManager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, 1);

        // Moves the phone's clock to the given time, then calls IsGameInProgress for its effect on
        // the round manager, as no result is used. Both must come before the music time is read.
        void At(DateTime time)
        {
            phone.Clock.Advance((time - phone.Clock.UtcNow).TotalSeconds);
            phone.RoundManager.IsGameInProgress(true);
        }

        At(round2[0].StartTime.AddMilliseconds(-500));
        // No freeze of the round has begun yet, so the music time is simply the time since the
        // dance started.
        var before = (float)(round2[0].StartTime - dance.AudioStartTime).TotalSeconds - 0.5f;
        Assert.Equal(before, Statues.GetCorrectedMusicTime(phone), 3);

        // Inside and after the first freeze the music stands where it stopped.
        var frozenAt = (float)(round2[0].StartTime - dance.AudioStartTime).TotalSeconds - (float)(round2[0].EndTime - round2[0].StartTime).TotalSeconds;
        // The full length of a freeze is taken off as soon as it begins. If it starts 8 s into the
        // dance and lasts 2.5 s, the music time 1 ms later is 8.001 - 2.5 = 5.501.
        At(round2[0].StartTime.AddMilliseconds(1));
        Assert.Equal(frozenAt + 0.001f, Statues.GetCorrectedMusicTime(phone), 3);
        // Just before the second freeze only the first is subtracted: at 15.999 s, after a freeze
        // of 2.5 s, that gives 13.499.
        At(round2[1].StartTime.AddMilliseconds(-1));
        var played = (float)(round2[1].StartTime - dance.AudioStartTime).TotalSeconds - 0.001f - round2[0].Duration;
        Assert.Equal(played, Statues.GetCorrectedMusicTime(phone), 3);
    }

    [Fact]
    public void Everyone_dances_to_one_song_per_round_and_the_reveal_lists_them_all()
    {
        var players = GamesTestClient.MakePlayers(3);
        var rounds = GameModeStatues.BuildRounds(players, GamesTestClient.MakeSongs(2), 3);
        // Three rounds over two songs wrap round to song0. Single throws if the players of one
        // round have different songs.
        Assert.Equal(new[] { "song0", "song1", "song0" }, Enumerable.Range(0, 3).Select(i => rounds[PartyKeys.RoundKey(i)].PlayerRoundSettings.Values.Select(s => s.SongId).Distinct().Single()));
        Assert.All(rounds.Values.SelectMany(r => r.PlayerRoundSettings.Values), s => Assert.Equal(PlayerRole.Dancer, s.Role));

        var phone = GamesTestClient.New("phone", true, players);
        // BuildRounds is called directly here, so the times that GenerateRounds would stamp have
        // to be assigned before the phone receives the rounds.
        using (phone.Context.Enter()) GameModeInstance.AssignRoundTimes(rounds, 3, Array.Empty<string>());
        phone.ReceiveRounds(GameMode.Statues, rounds);
        using var _ = phone.Context.Enter();
        // Both sides are sorted, so the test checks who is listed and not in which order.
        Assert.Equal(players.Select(p => p.Id).OrderBy(x => x), Statues.GetRevealPlayerList(phone).Select(p => p.Id).OrderBy(x => x));
        Assert.Equal("Statues", Statues.GetRevealPlayerListTitle(phone));
        Assert.False(Statues.ShowDanceTimeLeft);

        // Once the rounds are over, the list must be empty and the index back at 0, so that
        // nothing carries over into the client's next game.
        Statues.OnRoundsOver(phone);
        Assert.Empty(phone.GameModeState.Interruptions);
        Assert.Equal(0, phone.GameModeState.CurrentInterruption);
    }
}
