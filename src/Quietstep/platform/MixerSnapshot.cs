/*
 * Holds a level and a speed for each channel kind in arrays indexed by the kind's numeric value,
 * all 1 until set.
 */
namespace Quietstep.Platform;

/// <summary>A named mix: a level and a speed for each channel kind.</summary>
public sealed class MixerSnapshot
{
    static readonly int kinds = Enum.GetValues<AudioChannelKind>().Length;
    readonly float[] levels = Enumerable.Repeat(1f, kinds).ToArray();
    readonly float[] speeds = Enumerable.Repeat(1f, kinds).ToArray();

    public MixerSnapshot(string name) => Name = name;

    public string Name { get; }

    public float Level(AudioChannelKind kind) => levels[(int)kind];
    public float Speed(AudioChannelKind kind) => speeds[(int)kind];

    /// <summary>
    /// Changes this snapshot in place and returns it so that calls can be chained; whoever already
    /// holds the snapshot sees the new level.
    /// </summary>
    public MixerSnapshot WithLevel(AudioChannelKind kind, float level)
    {
        levels[(int)kind] = level;
        return this;
    }

    public MixerSnapshot WithSpeed(AudioChannelKind kind, float speed)
    {
        speeds[(int)kind] = speed;
        return this;
    }

    public override string ToString() => Name;
}
