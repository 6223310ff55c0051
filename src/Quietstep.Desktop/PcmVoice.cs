namespace Quietstep.Desktop;

/// <summary>
/// One channel's clip, played from an anchor: the position last set and the monotonic instant it
/// was set at, advanced by the pitch. The main thread moves the anchor (seek, play, stop, pitch);
/// the audio thread renders whatever the anchor gives for the instant its samples will sound, so
/// a start is not rounded to the device's period and a stall of the main thread changes nothing.
/// Instants are ticks of one monotonic clock (<see cref="TicksPerSecond"/> per second).
/// </summary>
sealed class PcmVoice
{
    /// <summary>Further off than this, the rendering jumps to the anchor's position; closer, it is pulled in by a slight change of speed.</summary>
    public const double JumpSeconds = 0.004;

    /// <summary>The largest change of speed that pulls the rendering in: well below what an ear hears as a change of pitch.</summary>
    public const double MostSlew = 0.005;

    readonly object gate = new();
    readonly Func<long> clock;
    readonly double ticksPerSecond;
    PcmAudio audio;
    bool playing;
    bool loop;
    float volume = 1f;
    double pitch = 1;
    double anchorSeconds;
    long anchorTicks;

    // The audio thread's own reading position, in frames of the clip; NaN until it next takes the anchor.
    double renderFrames = double.NaN;

    public PcmVoice(Func<long> clock, double ticksPerSecond)
    {
        this.clock = clock;
        this.ticksPerSecond = ticksPerSecond;
    }

    public PcmAudio Audio
    {
        get
        {
            lock (gate) return audio;
        }
        set
        {
            lock (gate)
            {
                audio = value;
                playing = false;
                anchorSeconds = 0;
                renderFrames = double.NaN;
            }
        }
    }

    public bool Loop
    {
        get
        {
            lock (gate) return loop;
        }
        set
        {
            lock (gate)
            {
                var now = clock();
                Settle(now);
                // The position so far is kept: looping changes only what happens at the end.
                Rebase(now);
                loop = value;
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (gate)
            {
                Settle(clock());
                return playing;
            }
        }
    }

    /// <summary>Seconds into the clip; setting it seeks, from the instant it is set.</summary>
    public double Position
    {
        get
        {
            lock (gate)
            {
                var now = clock();
                Settle(now);
                return Wrapped(SecondsAt(now));
            }
        }
        set
        {
            lock (gate)
            {
                anchorSeconds = audio == null ? 0 : Math.Clamp(value, 0, audio.Length);
                anchorTicks = clock();
                renderFrames = double.NaN;
            }
        }
    }

    public void Play()
    {
        lock (gate)
        {
            if (audio == null || playing) return;
            anchorTicks = clock();
            playing = true;
            renderFrames = double.NaN;
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            playing = false;
            anchorSeconds = 0;
            renderFrames = double.NaN;
        }
    }

    /// <summary>Volume and pitch as the mix has them now; a change of pitch counts from this instant.</summary>
    public void SetLevels(float newVolume, double newPitch)
    {
        lock (gate)
        {
            volume = newVolume;
            if (newPitch == pitch) return;
            var now = clock();
            Settle(now);
            Rebase(now);
            pitch = newPitch;
        }
    }

    /// <summary>
    /// Adds this voice's next samples to <paramref name="output"/> (interleaved stereo at
    /// <paramref name="outputRate"/>), whose first frame sounds at <paramref name="instant"/>.
    /// Called on the audio thread.
    /// </summary>
    public void Render(Span<float> output, int outputRate, long instant)
    {
        lock (gate)
        {
            if (!playing || audio == null || audio.Frames < 2) return;
            var frames = output.Length / 2;
            var wanted = SecondsAt(instant) * audio.Rate;
            var step = pitch * audio.Rate / outputRate;
            var error = wanted - renderFrames;
            // A looping clip is in the same place one whole clip further on.
            if (loop) error -= Math.Round(error / audio.Frames) * audio.Frames;
            if (double.IsNaN(error) || Math.Abs(error) > JumpSeconds * audio.Rate) renderFrames = wanted;
            else step = Math.Clamp(step + error / frames, step * (1 - MostSlew), step * (1 + MostSlew));
            Mix(output, frames, step);
            renderFrames += frames * step;
        }
    }

    void Mix(Span<float> output, int frames, double step)
    {
        var samples = audio.Samples;
        var count = audio.Frames;
        var stereo = audio.Channels == 2;
        var gain = volume / 32768f;
        for (var i = 0; i < frames; i++)
        {
            var at = renderFrames + i * step;
            if (at < 0) continue;
            if (loop) at %= count;
            else if (at >= count - 1) break;
            var first = (int)at;
            var next = first + 1 == count ? 0 : first + 1;
            var f = (float)(at - first);
            if (stereo)
            {
                output[2 * i] += gain * (samples[2 * first] + f * (samples[2 * next] - samples[2 * first]));
                output[2 * i + 1] += gain * (samples[2 * first + 1] + f * (samples[2 * next + 1] - samples[2 * first + 1]));
            }
            else
            {
                var v = gain * (samples[first] + f * (samples[next] - samples[first]));
                output[2 * i] += v;
                output[2 * i + 1] += v;
            }
        }
    }

    double SecondsAt(long instant) => playing ? anchorSeconds + (instant - anchorTicks) / ticksPerSecond * pitch : anchorSeconds;

    double Wrapped(double seconds) => loop && audio is { Length: > 0 } ? seconds % audio.Length : seconds;

    void Rebase(long now)
    {
        anchorSeconds = Wrapped(SecondsAt(now));
        anchorTicks = now;
    }

    /// <summary>A clip that has played to its end without looping stops there, back at its start.</summary>
    void Settle(long now)
    {
        if (playing && !loop && audio != null && SecondsAt(now) >= audio.Length)
        {
            playing = false;
            anchorSeconds = 0;
            renderFrames = double.NaN;
        }
    }
}
