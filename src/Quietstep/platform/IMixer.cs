namespace Quietstep.Platform;

/// <summary>The device's mixer: named snapshots and timed, linear fades between them.</summary>
public interface IMixer
{
    /// <summary>The snapshot with that exact name, or null.</summary>
    MixerSnapshot FindSnapshot(string name);

    /// <summary>The snapshot last faded to, or null before the first fade.</summary>
    MixerSnapshot Current { get; }

    /// <summary>Fades every level and speed from where they are now to the snapshot's over that many seconds (0: at once).</summary>
    void TransitionTo(MixerSnapshot snapshot, float fadeTime);

    /// <summary>The level of a channel kind at this instant, mid-fade included.</summary>
    float Level(AudioChannelKind kind);

    /// <summary>The speed factor of a channel kind at this instant, mid-fade included.</summary>
    float Speed(AudioChannelKind kind);
}
