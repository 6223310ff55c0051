namespace Quietstep.Platform;

/// <summary>A named mix: how loud each channel is, and the pitch the music is played at.</summary>
public sealed class MixerSnapshot
{
    public MixerSnapshot(string name, IReadOnlyDictionary<AudioChannelKind, float> levels, float musicPitch = 1f)
    {
        Name = name;
        Levels = levels;
        MusicPitch = musicPitch;
    }

    public string Name { get; }
    public IReadOnlyDictionary<AudioChannelKind, float> Levels { get; }
    public float MusicPitch { get; }

    public float LevelOf(AudioChannelKind kind) => Levels.TryGetValue(kind, out var level) ? level : 1f;
}

/// <summary>Named snapshots of the channels' levels, and timed fades from the current mix to one of them.</summary>
public interface IMixer
{
    IReadOnlyList<MixerSnapshot> Snapshots { get; }

    /// <summary>Adds a snapshot, replacing one of the same name.</summary>
    void AddSnapshot(MixerSnapshot snapshot);

    /// <summary>The snapshot of that exact name, or null.</summary>
    MixerSnapshot FindSnapshot(string name);

    /// <summary>Fades from the mix heard now to the snapshot over the seconds (0 switches at once).</summary>
    void TransitionTo(MixerSnapshot snapshot, float seconds);

    /// <summary>The snapshot last transitioned to.</summary>
    MixerSnapshot Target { get; }

    float LevelOf(AudioChannelKind kind);
    float MusicPitch { get; }
}
