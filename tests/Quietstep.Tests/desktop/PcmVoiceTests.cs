using Quietstep.Desktop;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// How a channel's samples are placed on the audio thread: from the anchor (position and the
/// instant it was set) for the instant the samples will sound, on an injected clock of
/// microsecond ticks. The clip is a ramp, so each output sample says which position it came from.
/// </summary>
public class PcmVoiceTests
{
    const int Rate = 48000;
    const double TicksPerSecond = 1_000_000;
    const int Chunk = 480;

    long now = 5_000_000;

    PcmVoice Voice(double seconds = 0.5, bool loop = false)
    {
        // Sample k holds k (mod 32000): the rendered value, times 32768, is the position it was read at.
        var samples = Enumerable.Range(0, (int)(seconds * Rate)).Select(k => (short)(k % 32000)).ToArray();
        var voice = new PcmVoice(() => now, TicksPerSecond) { Audio = new PcmAudio(samples, 1, Rate), Loop = loop };
        voice.SetLevels(1f, 1);
        return voice;
    }

    static long Ticks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    /// <summary>Renders one chunk sounding at the instant; the clip frame its first sample came from, and every sample's.</summary>
    static double[] Render(PcmVoice voice, long instant, int frames = Chunk)
    {
        var output = new float[frames * 2];
        voice.Render(output, Rate, instant);
        return Enumerable.Range(0, frames).Select(i => output[2 * i] * 32768.0).ToArray();
    }

    [Fact]
    public void A_start_plays_from_the_position_the_anchor_gives_when_the_samples_sound_and_then_runs_on_without_a_seam()
    {
        var voice = Voice();
        voice.Position = 0.1;
        voice.Play();
        // The device's period begins 7.3 ms after the start: those 7.3 ms are already past.
        var first = Render(voice, now + Ticks(0.0073));
        Assert.Equal(0.1073 * Rate, first[0], 1);
        Assert.All(first.Zip(first.Skip(1)), p => Assert.Equal(1, p.Second - p.First, 3));
        // The next period comes 0.3 ms late: what it plays follows on from the last sample, no skip.
        var second = Render(voice, now + Ticks(0.0073 + 0.010 + 0.0003));
        Assert.InRange(second[0] - first[^1], 0.99, 1.01);
    }

    [Fact]
    public void Rendering_that_fell_behind_its_anchor_jumps_back_into_place_and_a_small_lag_is_pulled_in_by_speed()
    {
        var voice = Voice();
        voice.Play();
        var instant = now;
        Render(voice, instant);
        // The audio thread stalled: its next samples sound 35 ms after those it rendered last expected.
        instant += Ticks(0.010 + 0.035);
        var afterStall = Render(voice, instant);
        Assert.Equal(0.045 * Rate, afterStall[0], 1);

        // 2 ms behind: each period closes a little of it, at most half a percent faster, until it is gone.
        instant += Ticks(0.010 + 0.002);
        var lagging = Render(voice, instant);
        var speed = (lagging[^1] - lagging[0]) / (lagging.Length - 1);
        Assert.InRange(speed, 1.001, 1 + PcmVoice.MostSlew + 1e-5);
        for (var k = 0; k < 40; k++)
        {
            instant += Ticks(0.010);
            Render(voice, instant);
        }
        var settled = Render(voice, instant + Ticks(0.010));
        Assert.Equal((instant + Ticks(0.010) - now) / TicksPerSecond * Rate, settled[0], 0);
    }

    [Fact]
    public void Pitch_counts_from_when_it_changes_a_looping_clip_wraps_and_one_that_ends_stops_at_its_start()
    {
        var voice = Voice(seconds: 0.5, loop: true);
        voice.Play();
        now += Ticks(0.2);
        voice.SetLevels(1f, 1.25);
        now += Ticks(0.2);
        Assert.Equal(0.2 + 0.25, voice.Position, 6);
        var rendered = Render(voice, now);
        Assert.Equal(0.45 * Rate, rendered[0], 1);
        Assert.Equal(1.25, rendered[1] - rendered[0], 3);
        now += Ticks(0.1);
        // 0.45 + 0.125 is past the 0.5 s clip: it loops round.
        Assert.Equal(0.075, voice.Position, 6);
        Assert.True(voice.IsPlaying);

        voice.Loop = false;
        now += Ticks(0.5);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.Position);
        Assert.All(Render(voice, now), v => Assert.Equal(0, v));
    }
}
