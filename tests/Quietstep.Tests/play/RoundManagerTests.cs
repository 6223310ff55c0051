/*
 * Checks how the round manager turns stamped rounds into phases, finds the current one and drives
 * panels and sounds from it. StartGame builds a device, sets the example mode, stamps the rounds
 * and hands them to the manager, in that order, because the manager's segments are built from the
 * stamped times. Tests then move the clock with device.At, call Update or a query, and read the
 * recorded panels and audio calls. StartGame leaves the device's context when it returns, so a
 * test that goes on driving the manager through time enters the context again.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.Play;

public class RoundManagerTests
{
    static readonly string[] Ids = { "p1", "p2", "p3", "p4" };
    static readonly string[] NoModifiers = Array.Empty<string>();

    /// <summary>A phone (or big screen) with the example Game, three stamped rounds received.</summary>
    static (Device device, Dictionary<string, Round> rounds) StartGame(string ownId = "p1", bool isPlayer = true, float compensation = 0f, int roundCount = 3)
    {
        var device = new Device(ownId, isPlayer, Ids, compensation);
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameModeInstance(device.Context, new ExampleMode());
        var rounds = TestRounds.Make(roundCount, Ids);
        // Stamps the Round objects in place; the same dictionary then goes to the manager and back
        // to the test, which reads its expected times from it.
        GameModeInstance.AssignRoundTimes(device.Context, rounds, Ids.Length, NoModifiers);
        device.Client.RoundManager.OnRoundsReceived(rounds, NoModifiers);
        return (device, rounds);
    }

    [Fact]
    public void Rounds_are_stamped_back_to_back_from_three_seconds_before_now()
    {
        var (device, rounds) = StartGame();
        // The rounds are stamped from three seconds ago, so a freshly started phone is already 3 s
        // into Loading.
        var t = device.Now.AddSeconds(-3);
        Assert.Equal(t, rounds["Round0"].StartTime);
        // The first round lasts 61.75 s and the later ones 43.25 s. The difference of 18.5 s is
        // Loading (5 s) and the objective (13.5 s), which only the first round has.
        Assert.Equal(t.AddSeconds(61.75), rounds["Round0"].EndTime);
        Assert.Equal(t.AddSeconds(61.75), rounds["Round1"].StartTime);
        Assert.Equal(t.AddSeconds(105), rounds["Round1"].EndTime);
        Assert.Equal(t.AddSeconds(105), rounds["Round2"].StartTime);
        Assert.Equal(t.AddSeconds(148.25), rounds["Round2"].EndTime);
    }

    [Fact]
    public void Game_seed_comes_from_the_first_rounds_start_ticks()
    {
        var device = new Device("p1", true, Ids);
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameModeInstance(device.Context, new ExampleMode());
        var rounds = TestRounds.Make(1, Ids);
        // Times are written by hand instead of by AssignRoundTimes, which starts from the current
        // clock; a fixed start makes the seed a fixed number. The end lies 600,000,000 units of
        // 100 ns later, which is 60 s.
        rounds["Round0"].StartFileTime = 133000000000000000;
        rounds["Round0"].EndFileTime = 133000000000000000 + 600_000_000;
        device.Client.RoundManager.OnRoundsReceived(rounds, NoModifiers);

        // This file time is 637911232000000000 in DateTime ticks, and that number modulo
        // int.MaxValue is 1330389445. Phones that receive the same first round therefore get the
        // same seed.
        Assert.Equal(1330389445, device.Client.RoundManager.GameSeed);
        Assert.Equal(rounds["Round0"].StartTime, device.Client.RoundManager.GameStartTime);
        Assert.Equal(rounds["Round0"].EndTime, device.Client.RoundManager.GameEndTime);
    }

    [Fact]
    public void Phases_left_out_with_zero_duration_and_segments_end_at_the_stored_end()
    {
        var (device, rounds) = StartGame();
        var manager = device.Client.RoundManager;
        // RevealCountdown is in none of these lists. Segment indexes therefore depend on the
        // round: Dance is index 3 in the first round and index 1 in the later ones.
        Assert.Equal(new[] { Loading, GameModeObjective, Countdown, Dance, Reveal }, manager.Rounds[0].Segments.Select(s => s.State));
        Assert.Equal(new[] { Countdown, Dance, Reveal }, manager.Rounds[1].Segments.Select(s => s.State));
        // RoundNumber counts from 1, while the list index and PartyKeys.RoundKey count from 0.
        Assert.Equal(new[] { 1, 2, 3 }, manager.Rounds.Select(r => r.RoundNumber));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(rounds[PartyKeys.RoundKey(i)].StartTime, manager.Rounds[i].Segments[0].VisualStartTime);
            // The last segment must end exactly at the stored end, so that the next round begins
            // without a gap or an overlap.
            Assert.Equal(rounds[PartyKeys.RoundKey(i)].EndTime, manager.Rounds[i].Segments[^1].VisualEndTime);
        }
    }

    [Theory]
    [InlineData(true, 0.2f, 0.2)]
    [InlineData(true, 0f, 0)]
    [InlineData(false, 0.2f, 0)] // the big screen has no audio timeline to shift
    public void Visual_time_trails_audio_time_by_the_compensation(bool isPlayer, float compensation, double expectedShift)
    {
        var (device, rounds) = StartGame(isPlayer: isPlayer, compensation: compensation);
        var dance = device.Client.RoundManager.GetRoundSegmentFromRound(Dance, 0);
        Assert.Equal(TimeSpan.FromSeconds(expectedShift), dance.VisualStartTime - dance.AudioStartTime);
        Assert.Equal(TimeSpan.FromSeconds(expectedShift), dance.VisualEndTime - dance.AudioEndTime);
        // The visual timeline stays on the stored times whatever the compensation is. So the shift
        // comes from audio starting earlier: with 0.2 s, the first audio phase begins 0.2 s before
        // the stored start.
        Assert.Equal(rounds["Round0"].StartTime, device.Client.RoundManager.Rounds[0].Segments[0].VisualStartTime);
    }

    /// <summary>
    /// A segment holds its start but not its end, so a time equal to an end already belongs to the
    /// next segment. The countdown, for example, runs from 18.5 up to but not including 21.75. A
    /// time before the game counts as the first segment, and -1 for both ids means that the game is
    /// over.
    /// </summary>
    public static TheoryData<double, int, int> Boundaries => new()
    {
        // seconds after Round0's start → (round, segment) in visual time
        { -10, 0, 0 },        // before the game: Loading
        { 0, 0, 0 },
        { 4.999, 0, 0 },
        { 5, 0, 1 },          // exactly at Loading's end: the objective
        { 18.5, 0, 2 },       // objective (12 + 1.5) over: countdown
        { 21.75, 0, 3 },      // dance
        { 61.75, 1, 0 },      // exactly at Round0's end: Round1's countdown
        { 148.249, 2, 2 },
        { 148.25, -1, -1 },   // at the last segment's end: over
        { 500, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void Current_phase_is_the_first_segment_ending_after_now(double secondsAfterStart, int round, int segment)
    {
        var (device, rounds) = StartGame();
        using var _ = device.Context.Enter();
        device.At(rounds["Round0"].StartTime.AddSeconds(secondsAfterStart));
        var manager = device.Client.RoundManager;
        // Update is not called after the clock moved, so this query with true comes before the ids
        // are read; keep that order.
        Assert.Equal(round != -1, manager.IsGameInProgress(true));
        Assert.Equal((round, segment), (manager.CurrentVisualRoundId, manager.CurrentVisualRoundSegmentId));
        // The audio ids match the visual ones only because StartGame's compensation is 0 here;
        // with a shift they would differ near the boundaries.
        Assert.Equal((round, segment), (manager.CurrentAudioRoundId, manager.CurrentAudioRoundSegmentId));
    }

    [Fact]
    public void A_phone_missing_from_the_first_round_does_not_take_part()
    {
        var device = new Device("late", true, Ids.Append("late"));
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameModeInstance(device.Context, new ExampleMode());
        var rounds = TestRounds.Make(3, Ids);
        // The phone is added to the second round only. Taking part is decided by the first round,
        // so this entry must not bring it in, even once that round is running.
        rounds["Round1"].PlayerRoundSettings["late"] = new PlayerRoundSettings { SongId = "x" };
        GameModeInstance.AssignRoundTimes(device.Context, rounds, Ids.Length, NoModifiers);
        var manager = device.Client.RoundManager;
        manager.OnRoundsReceived(rounds, NoModifiers);

        Assert.False(manager.IsClientInRounds);
        // The game itself still counts as running; only this client's panels and sounds stay off.
        Assert.True(manager.IsGameInProgress());
        manager.UpdateAudioAndInterfaceState();
        device.At(rounds["Round1"].StartTime.AddSeconds(1));
        manager.Update();
        Assert.Empty(device.Client.Panels);
        Assert.Empty(device.Client.Audio.Calls);
    }

    [Fact]
    public void Playing_through_a_game_shows_every_phase_once_and_ends_it_once()
    {
        var (device, rounds) = StartGame(compensation: 0.2f);
        using var _ = device.Context.Enter();
        var manager = device.Client.RoundManager;
        // Shows the phase the phone starts in. The loop afterwards reports only changes, so
        // Loading would otherwise be missing from the list.
        manager.UpdateAudioAndInterfaceState();
        // An upper limit one second after the last round, so that the loop stops even if the end
        // is never reported.
        var end = rounds["Round2"].EndTime.AddSeconds(1);
        while (device.Now < end && device.Client.RoundsEnded == 0)
        {
            device.At(device.Now.AddSeconds(0.05));
            manager.Update();
        }

        Assert.Equal(new[]
        {
            "Loading", "GameModeObjective", "Countdown", "Dance", "Reveal",
            "Countdown", "Dance", "Reveal",
            "Countdown", "Dance", "Reveal",
        }, device.Client.Panels);
        Assert.Equal(1, device.Client.RoundsEnded);
        // Reaching the end also clears the manager's rounds, which is why the expected times below
        // come from the test's own dictionary.
        Assert.Empty(manager.Rounds);

        // Audio runs 0.2 s ahead of the picture here: the objective starts at 5 - 0.2 = 4.8 s and
        // the first dance at 21.75 - 0.2 = 21.55 s.
        var objective = rounds["Round0"].StartTime.AddSecondsRounded(4.8);
        var firstDance = rounds["Round0"].StartTime.AddSecondsRounded(21.55);
        // Only the first seven calls are compared, which cover the first round from the opening
        // sound to the reveal. The voice and the countdown are handed the times at which they are
        // due.
        Assert.Equal(new[]
        {
            "Sound GameStart", "Transition Voice 0.5",
            "Voice 1 at " + objective.ToString("HH:mm:ss.fff"),
            "Countdown to " + firstDance.ToString("HH:mm:ss.fff"),
            "PlayMusic Dance 0.1",
            "PlayMusic Reveal 0.5", "Sound RevealStart",
        }, device.Client.Audio.Calls.Take(7));
        Assert.All(device.Client.MusicClips, s => Assert.Equal("song", s));
    }

    [Fact]
    public void The_big_screen_switches_screens_but_plays_nothing()
    {
        var (device, rounds) = StartGame(ownId: "screen", isPlayer: false);
        using var _ = device.Context.Enter();
        var manager = device.Client.RoundManager;
        // The screen's id is in no round, yet it counts as taking part, unlike a phone that is
        // missing from the first round.
        Assert.True(manager.IsClientInRounds);
        // Without an audio timeline there is no current audio round, so the id stays -1 while the
        // visual one moves on.
        Assert.Equal(-1, manager.CurrentAudioRoundId);
        manager.UpdateAudioAndInterfaceState();
        device.At(rounds["Round0"].StartTime.AddSeconds(6));
        manager.Update();
        Assert.Equal(new[] { "Loading", "GameModeObjective" }, device.Client.Panels);
        Assert.Empty(device.Client.Audio.Calls);
    }

    [Fact]
    public void Role_and_music_queries_read_the_current_round_and_stand_in_for_left_players()
    {
        var device = new Device("p1", true, new[] { "p1", "p2", "p3" });
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameModeInstance(device.Context, new ExampleMode());
        // "gone" has settings in the rounds but is not among the device's players, which is how a
        // player who left looks to the manager.
        var rounds = TestRounds.Make(2, new[] { "p1", "p2", "p3", "gone" });
        rounds["Round0"].PlayerRoundSettings["p1"].SongId = "b";
        rounds["Round0"].PlayerRoundSettings["p2"].SongId = "a";
        rounds["Round0"].PlayerRoundSettings["p3"].SongId = "b";
        rounds["Round0"].PlayerRoundSettings["gone"] = new PlayerRoundSettings { SongId = "b", Role = PlayerRole.Faker };
        rounds["Round1"].PlayerRoundSettings["p2"].Role = PlayerRole.Faker;
        GameModeInstance.AssignRoundTimes(device.Context, rounds, 4, NoModifiers);
        var manager = device.Client.RoundManager;
        manager.OnRoundsReceived(rounds, NoModifiers);

        // Group numbers do not follow player order: p1 comes first and has "b", yet "b" is group 1
        // and "a" is group 0. An unknown song also gives 0, so the result alone does not tell it
        // from "a".
        Assert.Equal(1, manager.GetPlayerGroupIndexForCurrentRound("b", false));
        Assert.Equal(0, manager.GetPlayerGroupIndexForCurrentRound("a", false));
        Assert.Equal(0, manager.GetPlayerGroupIndexForCurrentRound("nowhere", false));
        Assert.Equal(new[] { "p1", "p3", "gone" }, manager.GetPlayersWithSameMusic(device.Client, false).Select(p => p.Id));

        var faker = manager.GetPlayerWithRole(PlayerRole.Faker, false);
        // A player who left is still returned, with the id from the round and a substitute name,
        // so callers need not handle a missing player here.
        Assert.Equal(("gone", RoundManager.LeftPlayerName), (faker.Id, faker.Name));
        Assert.Equal("Name p1", manager.GetPlayerWithRole(PlayerRole.Dancer, false).Name);
        // When nobody has the role, the single query gives null and the list query an empty list;
        // both write to the log.
        Assert.Null(manager.GetPlayerWithRole(PlayerRole.Leader, false));
        Assert.True(device.Context.Logs.Contains("No player with this role found this round: Leader"));
        Assert.Empty(manager.GetPlayersWithRole(PlayerRole.Tree, false));
        Assert.True(device.Context.Logs.Contains("No players with this role found this round: Tree"));

        Assert.Equal(PlayerRole.Dancer, manager.GetPlayerRole(device.Client, false));
        Assert.Equal("b", manager.GetCurrentSongId(device.Client));
        Assert.Equal(new[] { "b", "song" }, manager.GetAllRoundsSongIdsForPlayer("p1"));
        // Collected round by round: "gone" fakes in the first round and p2 in the second.
        Assert.Equal(new[] { "gone", "p2" }, manager.GetPlayerIdsOfPlayersWithRoleFromAllRounds(PlayerRole.Faker));
        Assert.Equal(4, manager.GetInRoundPlayerIds().Count);

        // Searching forward finds the next round's dance once this round's is over.
        device.At(rounds["Round0"].EndTime.AddSeconds(-1));
        // Refreshes the current phase after the clock jump, because the queries below pass false
        // and Update is not called.
        manager.IsGameInProgress(true);
        Assert.Same(manager.Rounds[1].Segments.Single(s => s.State == Dance), manager.GetCurrentOrNextRoundSegment(Dance, false));
        // Looks in the current round only and gives null for a phase that the round does not have,
        // whereas the query above goes on into the next round.
        Assert.Null(manager.GetRoundSegmentFromThisRound(RevealCountdown, false));
        Assert.Equal(1, manager.GetCurrentRoundNumber(false));
        Assert.Equal(Reveal, manager.GetCurrentInGameState(false));
    }

    [Fact]
    public void Clearing_keeps_the_seed_and_forgets_the_rounds()
    {
        var (device, _) = StartGame();
        var manager = device.Client.RoundManager;
        var seed = manager.GameSeed;
        manager.ClearRounds();
        Assert.Empty(manager.Rounds);
        // The objective segments become null while Rounds becomes an empty list, so code that
        // reads them after clearing must check for null.
        Assert.Null(manager.GameModeObjectiveSegments);
        Assert.False(manager.IsGameInProgress());
        Assert.Equal(seed, manager.GameSeed);
    }
}
