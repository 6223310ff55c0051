/*
 * Checks the interruptions, freezes and pitch changes, that FakersPlus schedules inside each
 * dance: when they fall, how they shift the music time and what a phone plays for them. Stamped
 * makes rounds with start times, and Receive gives them to a Device, whose GameModeState then
 * holds the interruption list and the current index. Timing tests compare that list with the dance
 * segments from RoundManager, while playback tests move the device's clock and read the calls
 * noted by RecordingAudio. The placement tests at the end call PlaceInterruptions directly with
 * fixed weights and durations.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Tests.Play;
using static Quietstep.Modes.GameModeInterruption;

namespace Quietstep.Tests.Modes;

public class FakersPlusTests
{
    static GameModeFakersPlus FakersPlus => (GameModeFakersPlus)GameModeInstance.GetGameMode(GameMode.FakersPlus);

    static string[] Ids(int n) => Enumerable.Range(1, n).Select(i => "p" + i).ToArray();

    /// <summary>A device of the party that has received the rounds and scheduled the interruptions.</summary>
    static Device Receive(string ownId, bool isPlayer, Dictionary<string, Round> rounds, string[] ids, string[] modifiers = null)
    {
        // The context is entered only until this method returns. A test that later uses
        // GameModeInstance.Current or another call that depends on the current client has to enter
        // device.Context again.
        var device = new Device(ownId, isPlayer, ids);
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameMode(GameMode.FakersPlus);
        // The order matters: the mode is chosen first, then the manager gets the rounds, and only
        // then does the mode fill GameModeState.Interruptions for them.
        device.Client.RoundManager.OnRoundsReceived(rounds, modifiers ?? Array.Empty<string>());
        GameModeInstance.Current.OnRoundsReceived(device.Client);
        return device;
    }

    /// <summary>Rounds as the MC stamps them for the current time, the first starting at <paramref name="start"/>.</summary>
    static Dictionary<string, Round> Stamped(string[] ids, DateTime start, string[] modifiers = null, int faker = 0)
    {
        // AssignRoundTimes starts the first round three seconds before the current time, so a
        // clock three seconds ahead puts that start exactly on the requested moment.
        var context = new ClientContext("mc", new ManualClock(start.AddSeconds(3)));
        using var _ = context.Enter();
        GameModeInstance.SetGameMode(GameMode.FakersPlus);
        var rounds = TestRounds.Make(3, ids);
        // The same player is faker in all three rounds. With the default index 0 that is p1, so p2
        // and the others are dancers.
        foreach (var round in rounds.Values) round.PlayerRoundSettings[ids[faker]].Role = PlayerRole.Faker;
        GameModeInstance.AssignRoundTimes(rounds, ids.Length, modifiers ?? Array.Empty<string>());
        return rounds;
    }

    /// <summary>
    /// Makes interruptions comparable by value, with times down to the tick, so that even a
    /// rounding difference between two clients shows up.
    /// </summary>
    static string Describe(GameModeInterruption i) => i.RoundNumber + " " + i.Interruption + " " + i.StartTime.Ticks + " " + i.EndTime.Ticks + " " + i.Duration;

    [Fact]
    public void Every_client_computes_the_same_interruptions()
    {
        var ids = Ids(8);
        var rounds = Stamped(ids, Device.Start);
        var phone = Receive("p2", true, rounds, ids);
        var otherPhone = Receive("p5", true, rounds, ids);
        var screen = Receive("screen", false, rounds, ids);

        var expected = phone.Client.GameModeState.Interruptions.Select(Describe).ToList();
        // Three rounds with two to four interruptions each give 6 to 12.
        Assert.InRange(expected.Count, 6, 12);
        Assert.Equal(expected, otherPhone.Client.GameModeState.Interruptions.Select(Describe));
        Assert.Equal(expected, screen.Client.GameModeState.Interruptions.Select(Describe));
        // Distinct keeps the order of first appearance, so this also shows that the list runs in
        // round order. RoundNumber counts from 1, while the round keys and the manager's round
        // index count from 0.
        Assert.Equal(new[] { 1, 2, 3 }, phone.Client.GameModeState.Interruptions.Select(i => i.RoundNumber).Distinct());
    }

    /// <summary>
    /// The 33-second dance is the tight case: three minimum gaps of 3 seconds leave 24, which three
    /// pitch changes of 8 seconds fill completely.
    /// </summary>
    public static TheoryData<int, string> Parties => new()
    {
        { 4, "" },             // 34-second dances
        { 8, "" },             // 33: no spare time at all with three long pitch changes
        { 20, "" },            // 41
        { 31, "LongerRounds" }, // 56
    };

    [Theory]
    [MemberData(nameof(Parties))]
    public void Interruptions_follow_each_other_after_the_minimum_and_the_last_ends_with_the_dance(int players, string modifiers)
    {
        var ids = Ids(players);
        var mods = modifiers.Length == 0 ? Array.Empty<string>() : new[] { modifiers };
        var oneMs = TimeSpan.FromMilliseconds(1);
        for (var game = 0; game < 60; game++)
        {
            // Moving the start is the only thing that changes from game to game. The fraction also
            // gives start times that are not whole seconds.
            var rounds = Stamped(ids, Device.Start.AddSeconds(game * 977.123), mods);
            var device = Receive("p1", true, rounds, ids, mods);
            var manager = device.Client.RoundManager;
            foreach (var round in Enumerable.Range(0, 3))
            {
                var dance = manager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, round);
                var list = device.Client.GameModeState.Interruptions.Where(i => i.RoundNumber == round + 1).ToList();
                // The first gap is measured from the start of the dance's audio, the later ones
                // from the end of the interruption before.
                var previousEnd = dance.AudioStartTime;
                foreach (var i in list)
                {
                    // Times are rounded to whole milliseconds, so a gap may come out slightly
                    // under the minimum. One millisecond of slack covers that.
                    Assert.True(i.StartTime - previousEnd >= TimeSpan.FromSeconds(FakersPlus.MinimumDanceDuration) - oneMs);
                    Assert.Equal(i.StartTime.AddSecondsRounded(i.Duration), i.EndTime);
                    previousEnd = i.EndTime;
                }
                // Duration gives the absolute difference, so the end may miss by a millisecond in
                // either direction.
                Assert.True((list[^1].EndTime - dance.AudioEndTime).Duration() <= oneMs, list[^1].EndTime + " vs " + dance.AudioEndTime);
            }
        }
    }

    [Theory]
    [InlineData(20, "", 41f, false)]
    [InlineData(16, "LongerRounds", 46f, false)]
    [InlineData(31, "LongerRounds", 56f, true)]
    public void Only_long_dances_get_four_interruptions(int players, string modifiers, float dance, bool fourPossible)
    {
        var ids = Ids(players);
        var mods = modifiers.Length == 0 ? Array.Empty<string>() : new[] { modifiers };
        var counts = new HashSet<int>();
        for (var game = 0; game < 80; game++)
        {
            var device = Receive("p1", true, Stamped(ids, Device.Start.AddSeconds(game * 613.5), mods), ids, mods);
            var segment = device.Client.RoundManager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, 0);
            Assert.Equal(dance, (float)(segment.AudioEndTime - segment.AudioStartTime).TotalSeconds);
            // Each round is counted on its own, so 80 games give 240 samples for the set.
            foreach (var round in device.Client.GameModeState.Interruptions.GroupBy(i => i.RoundNumber)) counts.Add(round.Count());
        }
        // Works both ways: four must turn up in the 56-second dance and must not in the shorter
        // ones.
        Assert.Equal(fourPossible, counts.Contains(4));
        Assert.Contains(2, counts);
        Assert.Contains(3, counts);
    }

    /// <summary>
    /// In the first second and in the second after the nominal end, the offset grows at half the
    /// rate. For 0.25 and 4 it is 0.125 at 1 s, then gains 0.25 per second to 0.875 at 4 s, and
    /// reaches 0.25 × 4 = 1 at 5 s, where it stays. A negative factor works the same way: −0.35 × 8
    /// = −2.8.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4f, -1f, 0f)]
    [InlineData(0.25f, 4f, 0f, 0f)]
    [InlineData(0.25f, 4f, 0.5f, 0.0625f)]
    [InlineData(0.25f, 4f, 1f, 0.125f)]
    [InlineData(0.25f, 4f, 3f, 0.625f)]
    [InlineData(0.25f, 4f, 4f, 0.875f)]
    [InlineData(0.25f, 4f, 4.5f, 0.9375f)]
    [InlineData(0.25f, 4f, 5f, 1f)]
    [InlineData(0.25f, 4f, 6f, 1f)]
    [InlineData(-0.35f, 8f, 20f, -2.8f)]
    public void Pitch_changes_ramp_in_and_out_over_a_second(float f, float d, float e, float expected) =>
        Assert.Equal(expected, GameModeFakersPlus.PitchOffset(f, d, e), 5);

    /// <summary>
    /// The pitch changes run from 4 to 8 s and their ramp is over at 9 s, so at 10 s the full
    /// correction applies. The freeze begun at 9.5 s takes off all 3 seconds although only half a
    /// second of it has passed.
    /// </summary>
    public static TheoryData<InterruptionType, double, float, float> Corrections => new()
    {
        // kind, start after the dance began, duration → corrected music time 10 s into the dance
        { InterruptionType.PitchUp, 4, 4f, 11f },     // ended 2 s ago: + 0.25 × 4
        { InterruptionType.PitchDown, 4, 4f, 8.6f },  // − 0.35 × 4
        { InterruptionType.Freeze, 9.5, 3f, 7f },     // subtracts its whole length once started
        { InterruptionType.Freeze, 10.5, 3f, 10f },   // not started yet
    };

    [Theory]
    [MemberData(nameof(Corrections))]
    public void Music_time_accounts_for_this_rounds_interruptions(InterruptionType kind, double startAfter, float duration, float expected)
    {
        var ids = Ids(4);
        var device = Receive("p2", true, Stamped(ids, Device.Start), ids);
        using var _ = device.Context.Enter();
        var manager = device.Client.RoundManager;
        // Index 1 is the second round, which is RoundNumber 2 in the interruptions below.
        var dance = manager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, 1);
        device.At(dance.AudioStartTime.AddSeconds(10));
        manager.IsGameInProgress(true);
        var list = device.Client.GameModeState.Interruptions;
        // This is the client's live list. The scheduled entries must go, or they would add
        // corrections of their own to the expected time.
        list.Clear();
        list.Add(new GameModeInterruption(dance.AudioStartTime.AddSecondsRounded(startAfter), duration) { RoundNumber = 2, Interruption = kind });
        // A freeze from another round must be ignored. If it counted, the result would be 4
        // seconds lower, for example 6 instead of 10 in the last case.
        list.Add(new GameModeInterruption(dance.AudioStartTime, 4f) { RoundNumber = 1, Interruption = InterruptionType.Freeze });

        Assert.Equal(expected, GameModeInstance.Current.GetCorrectedMusicTime(device.Client), 3);
    }

    /// <summary>Plays the first round's dance frame by frame and returns the interruption sounds the phone made.</summary>
    static (Device device, List<string> calls) PlayFirstDance(string ownId)
    {
        var ids = Ids(4);
        var device = Receive(ownId, true, Stamped(ids, Device.Start, faker: 0), ids);
        using var _ = device.Context.Enter();
        var manager = device.Client.RoundManager;
        var dance = manager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, 0);
        device.At(dance.AudioStartTime.AddSeconds(-1));
        manager.IsGameInProgress(true);
        // Runs from one second before the dance until half a second after it, so that both the
        // first start and the last end fall inside the loop.
        while (device.Now < dance.AudioEndTime.AddSeconds(0.5))
        {
            // The clock moves before each Update, in frames of 20 ms, so no interruption is jumped
            // over.
            device.At(device.Now.AddSeconds(0.02));
            manager.Update();
        }
        // The trailing space in "Transition Dance " picks out the return to normal dance music and
        // leaves out states whose names merely begin with Dance.
        var interruptionCalls = device.Client.Audio.Calls.Where(c => c.Contains("DancePitch") || c.Contains("DanceInterruption") || c.Contains("FakersPlusFreeze") || c.StartsWith("Transition Dance ")).ToList();
        return (device, interruptionCalls);
    }

    [Fact]
    public void A_dancer_hears_every_interruption_and_its_end()
    {
        var (device, calls) = PlayFirstDance("p2");
        var expected = new List<string>();
        foreach (var i in device.Client.GameModeState.Interruptions.Where(i => i.RoundNumber == 1))
        {
            // The expected lines follow RecordingAudio's format, ending in the fade time. A freeze
            // cuts in and out with fade 0 and adds a sound, while a pitch change fades over 1 both
            // ways.
            if (i.Interruption == InterruptionType.Freeze)
                expected.AddRange(new[] { "Transition DanceInterruption 0", "Sound FakersPlusFreeze", "Transition Dance 0" });
            else
                expected.AddRange(new[] { "Transition " + (i.Interruption == InterruptionType.PitchUp ? "DancePitchUp" : "DancePitchDown") + " 1", "Transition Dance 1" });
        }
        // The last one ends with the dance, so the music is no longer resumed after it.
        expected.RemoveAt(expected.Count - 1);
        Assert.Equal(expected, calls);
        Assert.False(device.Client.GameModeState.IsInterrupting);
    }

    [Fact]
    public void A_faker_hears_nothing_but_still_steps_through_the_interruptions()
    {
        // p1 is the player whom Stamped made faker.
        var (device, calls) = PlayFirstDance("p1");
        Assert.Empty(calls);
        Assert.Contains("StopMusic", device.Client.Audio.Calls);
        Assert.DoesNotContain("PlayMusic Dance 0.1", device.Client.Audio.Calls);
        var list = device.Client.GameModeState.Interruptions;
        // The index has moved on to the first interruption of round 2, so it advances even where
        // nothing is played.
        Assert.Equal(2, list[device.Client.GameModeState.CurrentInterruption].RoundNumber);
    }

    [Fact]
    public void Index_moves_past_ended_interruptions_and_rests_on_the_last()
    {
        var ids = Ids(4);
        var device = Receive("p2", true, Stamped(ids, Device.Start), ids);
        using var _ = device.Context.Enter();
        var list = device.Client.GameModeState.Interruptions;
        Assert.Equal(0, device.Client.GameModeState.CurrentInterruption);

        // An interruption counts as over at the very instant of its end, so index 2 gives way to 3
        // without any further time passing.
        device.At(list[2].EndTime);
        GameModeFakersPlus.DetermineCurrentInterruption(device.Client);
        Assert.Equal(3, device.Client.GameModeState.CurrentInterruption);

        device.At(list[^1].EndTime.AddSeconds(100));
        GameModeFakersPlus.DetermineCurrentInterruption(device.Client);
        // Long after the last end the index stays on the final entry instead of running past the
        // list, so it can still be used to look one up.
        Assert.Equal(list.Count - 1, device.Client.GameModeState.CurrentInterruption);

        GameModeInstance.Current.OnRoundsOver(device.Client);
        // OnRoundsOver empties the existing list rather than replacing it, so the reference taken
        // earlier sees the change.
        Assert.Empty(list);
        Assert.Equal(0, device.Client.GameModeState.CurrentInterruption);
    }

    [Fact]
    public void A_phone_that_receives_the_rounds_late_rebuilds_the_same_list_and_skips_what_is_over()
    {
        var ids = Ids(4);
        var rounds = Stamped(ids, Device.Start);
        var early = Receive("p2", true, rounds, ids);
        var late = new Device("p3", true, ids);
        using var _ = late.Context.Enter();
        // Receive is not used here because the clock must be moved before the rounds arrive. Half
        // a second after the second interruption is still inside the 3-second minimum gap, so the
        // third has not begun.
        late.At(early.Client.GameModeState.Interruptions[1].EndTime.AddSeconds(0.5));
        GameModeInstance.SetGameMode(GameMode.FakersPlus);
        late.Client.RoundManager.OnRoundsReceived(rounds, Array.Empty<string>());
        GameModeInstance.Current.OnRoundsReceived(late.Client);

        Assert.Equal(early.Client.GameModeState.Interruptions.Select(Describe), late.Client.GameModeState.Interruptions.Select(Describe));
        Assert.Equal(2, late.Client.GameModeState.CurrentInterruption);
    }
}

/// <summary>
/// Fixes the inputs that scheduling normally chooses, so the sharing of spare time can be checked
/// against exact numbers.
/// </summary>
public class InterruptionPlacementTests
{
    static readonly DateTime DanceStart = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// With equal weights each gap gets 3 + 8.25 s: the first freeze runs from 11.25 to 14.25 and
    /// the second from 25.5 to 30. With weights 0 and 5 the first starts after the bare minimum of
    /// 3, and the second gap takes all 16.5. The last start is 25.5 in each case because the end is
    /// fixed.
    /// </summary>
    public static TheoryData<float[], double[]> Placements => new()
    {
        // weights → starts after the dance began; 30 s dance, freezes of 3 s and 4.5 s: spare = 30 − 7.5 − 6 = 16.5
        { new[] { 1f, 1f }, new[] { 11.25, 25.5 } },
        { new[] { 0f, 5f }, new[] { 3, 25.5 } },
        { new[] { 0f, 0f }, new[] { 11.25, 25.5 } }, // no weights at all: even shares instead of dividing by zero
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Spare_time_is_shared_by_weight_and_the_last_ends_with_the_dance(float[] weights, double[] starts)
    {
        var mode = (GameModeFakersPlus)GameModeInstance.GetGameMode(GameMode.FakersPlus);
        var types = new[] { InterruptionType.Freeze, InterruptionType.Freeze };
        var placed = mode.PlaceInterruptions(DanceStart, 30f, types, new[] { 3f, 4.5f }, weights, 2);

        Assert.Equal(starts.Select(s => DanceStart.AddSecondsRounded(s)), placed.Select(i => i.StartTime));
        Assert.Equal(DanceStart.AddSeconds(30), placed[^1].EndTime);
        Assert.All(placed, i => Assert.Equal(2, i.RoundNumber));
    }
}
