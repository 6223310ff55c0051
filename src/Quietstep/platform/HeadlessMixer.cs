namespace Quietstep.Platform;

/// <summary>
/// A mixer without sound: levels and speeds fade linearly on the real-time clock, and the
/// headless channels integrate the speed to advance their positions exactly, mid-fade included.
/// </summary>
public sealed class HeadlessMixer : IMixer
{
    static readonly int kinds = Enum.GetValues<AudioChannelKind>().Length;

    readonly IRealTimeClock clock;
    readonly Dictionary<string, MixerSnapshot> snapshots = new(StringComparer.Ordinal);
    readonly List<Fade> fades = new();

    public HeadlessMixer(IReadOnlyList<MixerSnapshot> snapshots, IRealTimeClock clock)
    {
        this.clock = clock;
        foreach (var s in snapshots ?? Array.Empty<MixerSnapshot>()) this.snapshots[s.Name] = s;
    }

    public MixerSnapshot Current { get; private set; }

    /// <summary>Every fade started, with the real time it started at.</summary>
    public IEnumerable<(double Time, string Snapshot, float FadeTime)> Transitions => fades.Select(f => (f.Start, f.Target.Name, f.Duration));

    double Now => clock.RealtimeSinceStartup;

    public MixerSnapshot FindSnapshot(string name) => name != null && snapshots.TryGetValue(name, out var s) ? s : null;

    public void TransitionTo(MixerSnapshot snapshot, float fadeTime)
    {
        if (snapshot == null) return;
        var now = Now;
        var levels = new float[kinds];
        var speeds = new float[kinds];
        for (var k = 0; k < kinds; k++)
        {
            levels[k] = Level((AudioChannelKind)k);
            speeds[k] = Speed((AudioChannelKind)k);
        }
        // A fade started at the same instant replaces the previous one.
        while (fades.Count > 0 && fades[^1].Start >= now) fades.RemoveAt(fades.Count - 1);
        fades.Add(new Fade(now, Math.Max(0f, fadeTime), levels, speeds, snapshot));
        Current = snapshot;
    }

    public float Level(AudioChannelKind kind) => ValueAt(kind, Now, false);

    public float Speed(AudioChannelKind kind) => ValueAt(kind, Now, true);

    float ValueAt(AudioChannelKind kind, double time, bool speed)
    {
        var i = FadeIndexAt(time);
        if (i < 0) return 1f;
        var f = fades[i];
        var from = speed ? f.FromSpeeds[(int)kind] : f.FromLevels[(int)kind];
        var to = speed ? f.Target.Speed(kind) : f.Target.Level(kind);
        if (f.Duration <= 0 || time >= f.Start + f.Duration) return to;
        return (float)(from + (to - from) * (time - f.Start) / f.Duration);
    }

    int FadeIndexAt(double time)
    {
        for (var i = fades.Count - 1; i >= 0; i--)
            if (fades[i].Start <= time) return i;
        return -1;
    }

    /// <summary>Seconds of clip a channel of that kind plays between two real times at speed factor 1.</summary>
    public double IntegrateSpeed(AudioChannelKind kind, double from, double to)
    {
        if (to <= from) return 0;
        var total = 0.0;
        var first = FadeIndexAt(from);
        if (first < 0)
        {
            var end = fades.Count > 0 ? Math.Min(to, fades[0].Start) : to;
            total += end - from;
            first = 0;
        }
        for (var i = first; i < fades.Count; i++)
        {
            var f = fades[i];
            var a = Math.Max(from, f.Start);
            var b = i + 1 < fades.Count ? Math.Min(to, fades[i + 1].Start) : to;
            if (b <= a) { if (f.Start >= to) break; continue; }
            double s0 = f.FromSpeeds[(int)kind], s1 = f.Target.Speed(kind);
            var rampEnd = f.Start + f.Duration;
            // Linear part of the ramp, then the constant target speed.
            var ra = Math.Min(a, rampEnd);
            var rb = Math.Min(b, rampEnd);
            if (rb > ra && f.Duration > 0)
            {
                double SpeedAt(double t) => s0 + (s1 - s0) * (t - f.Start) / f.Duration;
                total += (SpeedAt(ra) + SpeedAt(rb)) / 2 * (rb - ra);
            }
            var ca = Math.Max(a, rampEnd);
            if (b > ca) total += s1 * (b - ca);
        }
        return total;
    }

    sealed record Fade(double Start, float Duration, float[] FromLevels, float[] FromSpeeds, MixerSnapshot Target);
}
