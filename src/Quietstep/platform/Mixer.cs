/*
 * Works out levels and music pitch on demand from the clock, so no per-frame update is needed.
 * TransitionTo freezes the current mix as the starting point and sets the target and start time;
 * LevelOf and MusicPitch then interpolate by Progress. Until the first transition there is no
 * target and both return 1.
 */
namespace Quietstep.Platform;

/// <summary>
/// Snapshots and fades on a real-time clock: during a fade every level (and the music's pitch)
/// moves in a straight line from where it was when the fade began.
/// </summary>
public sealed class Mixer : IMixer
{
    static readonly AudioChannelKind[] kinds = Enum.GetValues<AudioChannelKind>();

    readonly IRealTimeClock clock;
    readonly List<MixerSnapshot> snapshots;
    /// <summary>
    /// Indexed by the channel kind's numeric value, which works because the enum counts up from 0
    /// without gaps.
    /// </summary>
    readonly float[] from = new float[kinds.Length];
    float fromPitch = 1f;
    double fadeStart;
    float fadeSeconds;

    public Mixer(IRealTimeClock clock, IEnumerable<MixerSnapshot> snapshots = null)
    {
        this.clock = clock;
        this.snapshots = snapshots?.ToList() ?? new List<MixerSnapshot>();
        Array.Fill(from, 1f);
    }

    public IReadOnlyList<MixerSnapshot> Snapshots => snapshots;
    public MixerSnapshot Target { get; private set; }

    public void AddSnapshot(MixerSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // A replaced snapshot moves to the end of the list; if it was the Target, the old object
        // stays in effect.
        snapshots.RemoveAll(s => s.Name == snapshot.Name);
        snapshots.Add(snapshot);
    }

    public MixerSnapshot FindSnapshot(string name) => snapshots.FirstOrDefault(s => s.Name == name);

    public void TransitionTo(MixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // Sampled before Target and the fade times change, since LevelOf reads them. A fade from 1
        // to 0 interrupted halfway continues from 0.5 without a jump.
        foreach (var kind in kinds) from[(int)kind] = LevelOf(kind);
        fromPitch = MusicPitch;
        Target = snapshot;
        fadeStart = clock.RealtimeSinceStartup;
        fadeSeconds = Math.Max(0f, seconds);
    }

    public float LevelOf(AudioChannelKind kind)
    {
        var start = from[(int)kind];
        if (Target == null) return start;
        var p = Progress();
        return p >= 1f ? Target.LevelOf(kind) : start + (Target.LevelOf(kind) - start) * p;
    }

    public float MusicPitch
    {
        get
        {
            if (Target == null) return fromPitch;
            var p = Progress();
            return p >= 1f ? Target.MusicPitch : fromPitch + (Target.MusicPitch - fromPitch) * p;
        }
    }

    float Progress()
    {
        // Also avoids a division by zero.
        if (fadeSeconds <= 0) return 1f;
        return (float)Math.Clamp((clock.RealtimeSinceStartup - fadeStart) / fadeSeconds, 0.0, 1.0);
    }
}
