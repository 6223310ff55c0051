/*
 * Checks the shake detector and the Statues mode that judges players with it. Shake produces a
 * scripted motion for a given time, a phone's Motion.Trace feeds it to the detector, and RunUntil
 * plays frames so that readings gather. The first tests look at the detector alone: its
 * thresholds, its averaging windows and its behaviour when it is missing. The others start from
 * StatuesPhone, steer the motion around the scheduled freezes and then read the crack level, the
 * sounds played and where the music resumed.
 */
using System.Numerics;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using Quietstep.Startup;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.Play;

public class ShakeAndStatuesTests
{
    static readonly string[] Ids = { "p1", "p2" };
    const double Frame = 1.0 / 60;

    /// <summary>Gravity plus a sideways shake of <paramref name="amplitude"/> g that flips every 0.15 s.</summary>
    static Vector3 Shake(DateTime now, double amplitude)
    {
        if (amplitude == 0) return ScriptedMotionSensor.Gravity;
        // Numbers the 0.15 s slots since the epoch; even slots push one way and odd ones the
        // other. A full swing takes 0.3 s, so the sideways part roughly cancels over the 0.3 s
        // window but not over the 0.1 s one. The sign depends on the time and not on the frame
        // count.
        var half = (long)Math.Floor((now - DateTime.UnixEpoch).TotalSeconds / 0.15);
        return ScriptedMotionSensor.Gravity + new Vector3((float)(half % 2 == 0 ? amplitude : -amplitude), 0, 0);
    }

    static bool AnyFrameExceeds(AudioPhone phone, float threshold, double seconds)
    {
        var exceeded = false;
        // The |= operator still calls Exceeds after a hit, so the detector is asked on each frame
        // for the whole time.
        phone.RunUntil(phone.Now.AddSeconds(seconds), Frame, () => exceeded |= phone.Shake.Exceeds(threshold));
        return exceeded;
    }

    [Fact]
    public void A_still_phone_does_not_shake_a_moving_one_does_and_a_disabled_one_settles_within_the_large_window()
    {
        var phone = new AudioPhone("p1", Ids);
        phone.Shake.SetEnabled(true);
        // Enabling turns the zeros recorded while disabled into gravity: that step settles within the large window.
        phone.RunUntil(phone.Now.AddSeconds(0.3 + Frame), Frame);
        Assert.False(AnyFrameExceeds(phone, 0.15f, 1));

        phone.Motion.Trace = now => Shake(now, 0.6);
        Assert.True(AnyFrameExceeds(phone, 0.45f, 1));

        phone.Shake.SetEnabled(false);
        // The trace keeps shaking, but readings from before the switch-off must first leave the
        // 0.3 s window. After that even a threshold of 0.01 is not passed.
        phone.RunUntil(phone.Now.AddSeconds(0.3 + Frame), Frame);
        Assert.False(AnyFrameExceeds(phone, 0.01f, 1));
    }

    [Fact]
    public void At_sixty_frames_a_second_the_windows_cover_the_newest_six_or_seven_and_eighteen_or_nineteen_readings()
    {
        var phone = new AudioPhone("p1", Ids);
        phone.Shake.SetEnabled(true);
        var frame = 0;
        // The lambda reads the loop variable itself, so each reading carries the number of its
        // frame in X. That is why frame is declared outside the loop.
        phone.Motion.Trace = _ => new Vector3(frame, 0, 0);
        for (; frame < 60; frame++)
        {
            phone.Frame(Frame);
            // Skips the start, until the larger window holds nothing but numbered readings.
            if (frame < 30) continue;
            // The newest k readings are frame − k + 1 … frame, whose mean is frame − (k − 1) / 2.
            var small = 2 * (frame - phone.Shake.Sample(0.1f).X) + 1;
            // Solves the mean for k. At frame 40, seven readings are 34 to 40 with mean 37, and 2
            // * (40 - 37) + 1 gives 7. The ranges allow one reading more or less at the window's
            // edge, plus float error.
            var large = 2 * (frame - phone.Shake.Sample(0.3f).X) + 1;
            Assert.InRange(small, 5.99, 7.01);
            Assert.InRange(large, 17.99, 19.01);
        }
        // An empty window gives zero instead of dividing by no readings.
        Assert.Equal(Vector3.Zero, phone.Shake.Sample(0));
    }

    [Fact]
    public void Without_a_shake_detector_nothing_is_judged_and_it_is_logged()
    {
        var context = new ClientContext("c", new ManualClock());
        using var _ = context.Enter();
        Assert.False(AccelerationInput.ExceedsIfSetUp(0.1f));
        AccelerationInput.SetEnabledIfSetUp(true);
        // One error for each of the two calls above: the missing detector is reported, and neither
        // call throws.
        Assert.Equal(2, context.Logs.Snapshot().Count(m => m.Type == LogType.Error && m.Text.StartsWith("The shake detector was never set up", StringComparison.Ordinal)));
    }

    // ---- Statues ----

    static AudioPhone StatuesPhone()
    {
        var phone = new AudioPhone("p1", Ids);
        var rounds = phone.In(() =>
        {
            GameModeInstance.SetGameMode(GameMode.Statues);
            var r = TestRounds.Make(3, Ids);
            GameModeInstance.AssignRoundTimes(r, Ids.Length, Array.Empty<string>());
            return r;
        });
        phone.ReceiveRounds(rounds);
        // Receiving Statues rounds must switch the detector on by itself; without that the freeze
        // tests would judge a phone that records nothing.
        Assert.True(phone.Shake.IsEnabled);
        return phone;
    }

    /// <summary>
    /// One freeze judged over a scripted trace: how hard the phone is danced with before it, and
    /// how hard it moves from <paramref name="from"/> to <paramref name="to"/> seconds into it.
    /// </summary>
    [Theory]
    [InlineData(0.6, 0.0, 0.0, 0.0, StatueCrackLevel.NoCracks, "StatuesPristineAudio")]
    [InlineData(0.6, 0.6, 0.0, 0.8, StatueCrackLevel.NoCracks, "StatuesPristineAudio")] // moving only in the grace time
    [InlineData(0.6, 0.2, 0.0, 9.0, StatueCrackLevel.SmallCracks, "StatuesScratchedAudio_")]
    [InlineData(0.6, 0.35, 0.0, 9.0, StatueCrackLevel.LargeCracks, "StatuesDamagedAudio")]
    [InlineData(0.6, 0.6, 1.3, 1.9, StatueCrackLevel.CompletelyBroken, "StatuesDestroyedAudio")]
    [InlineData(0.0, 0.0, 0.0, 0.0, StatueCrackLevel.Cheater, null)] // never danced with before the freeze
    [InlineData(0.3, 0.0, 0.0, 0.0, StatueCrackLevel.Cheater, null)] // danced too gently to count
    public void Statues_judge_a_freeze_by_the_motion_after_its_grace_time(double dance, double shake, double from, double to, StatueCrackLevel expected, string crackSound)
    {
        var phone = StatuesPhone();
        var freeze = phone.GameModeState.Interruptions[0];
        // Motion is scripted relative to the freeze: dancing before it, the given shake from
        // "from" up to but not including "to", and stillness otherwise. A 0.6 g shake in the first
        // 0.8 s leaves no cracks, while the same shake from 1.3 to 1.9 s breaks the statue.
        phone.Motion.Trace = now =>
        {
            var t = (now - freeze.StartTime).TotalSeconds;
            if (t < 0) return Shake(now, dance);
            return t >= from && t < to ? Shake(now, shake) : ScriptedMotionSensor.Gravity;
        };
        var danceStart = phone.RoundManager.GetRoundSegmentFromRound(Dance, 0).AudioStartTime;

        // Runs a little past the end, so that the unfreeze sound and the restart of the music are
        // recorded too.
        phone.RunUntil(freeze.EndTime.AddSeconds(0.1), Frame);

        Assert.Equal(expected, freeze.CrackLevel);
        // True for cheaters as well, so this flag does not say how well the freeze was held.
        Assert.True(freeze.PassedThreshold);
        var interfaceClips = phone.Device.Played.Where(p => p.Channel == AudioChannelKind.Interface).Select(p => p.Clip).ToList();
        Assert.Contains("StatuesFreeze", interfaceClips);
        Assert.Contains("StatuesUnfreeze", interfaceClips);
        var cracks = interfaceClips.Where(c => c.StartsWith("StatuesScratched") || c.StartsWith("StatuesDamaged") || c.StartsWith("StatuesDestroyed") || c.StartsWith("StatuesPristine")).ToList();
        // Each frame sounds its own level, so a shaking phone also scratches now and then; the worst level must sound.
        if (crackSound == null) Assert.Empty(cracks);
        else Assert.Contains(cracks, c => c.StartsWith(crackSound, StringComparison.Ordinal));
        // A freeze that was held plays the pristine sound exactly once and no other crack sound.
        if (expected == StatueCrackLevel.NoCracks) Assert.Equal(new[] { "StatuesPristineAudio" }, cracks);

        // The music stopped for the freeze and came back where it had stopped.
        var music = phone.Played(AudioChannelKind.Music, PlayedAudioAction.Play).ToList();
        Assert.Equal(2, music.Count);
        // The second Play is the restart. It continues from the song position at the freeze's
        // start, so the length of the freeze does not count as music time.
        Assert.Equal((freeze.StartTime - danceStart).TotalSeconds, music[1].Position, 1);
        Assert.False(phone.Audio.InterfaceSource.IsPlaying);
    }

    [Fact]
    public void A_phone_lying_still_through_a_round_is_revealed_as_a_cheater_and_publishes_it()
    {
        var phone = StatuesPhone();
        var reveal = phone.RoundManager.GetRoundSegmentFromRound(Reveal, 0);
        phone.RunUntil(reveal.VisualStartTime.AddSeconds(0.5), Frame);

        var freezes = phone.GameModeState.Interruptions.Where(f => f.RoundNumber == 1).ToList();
        Assert.InRange(freezes.Count, 3, 4);
        Assert.All(freezes, f => Assert.Equal(StatueCrackLevel.Cheater, f.CrackLevel));
        // Two values are published by the time of the reveal: first an empty one, then the name of
        // the crack level.
        Assert.Equal(new[] { "", "Cheater" }, phone.RoundDataPublished);
        Assert.Contains(phone.Played(AudioChannelKind.Interface, PlayedAudioAction.OneShot), p => p.Clip == "StatuesRevealCheaterAudio");
        Assert.Equal("Reveal", phone.Audio.Mixer.Target.Name);
    }

    [Fact]
    public void A_phone_entering_the_dance_during_a_freeze_starts_frozen_and_resumes_at_the_shared_position()
    {
        var phone = StatuesPhone();
        var freeze = phone.GameModeState.Interruptions[1];
        var inside = freeze.StartTime.AddSeconds(1);
        // Jumps straight into the second freeze and runs a single frame, so the phone sees neither
        // the start of the dance nor the first freeze.
        phone.Clock.Advance((inside - phone.Now).TotalSeconds);
        phone.Frame(0);

        Assert.True(phone.GameModeState.IsInterrupting);
        Assert.False(phone.Audio.MusicSource.IsPlaying);
        Assert.Equal("DanceInterruption", phone.Audio.Mixer.Target.Name);

        phone.RunUntil(freeze.EndTime.AddSeconds(0.1), Frame);
        var danceStart = phone.RoundManager.GetRoundSegmentFromRound(Dance, 0).AudioStartTime;
        // Music time stands still during a freeze, so the first freeze's length is taken off
        // although this phone never played through it. If the second freeze began 20 s into the
        // dance and the first lasted 5 s, the song would resume at 15 s.
        var expected = (freeze.StartTime - danceStart).TotalSeconds - phone.GameModeState.Interruptions[0].Duration;
        Assert.Equal(expected, phone.Played(AudioChannelKind.Music, PlayedAudioAction.Play).Last().Position, 1);
    }
}
