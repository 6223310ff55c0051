using Quietstep.Platform;

namespace Quietstep.Play;

/// <summary>A clip known only by its length; used where no sound is loaded (headless clients, tests).</summary>
public sealed class FixedLengthClip : IAudioClip
{
    public FixedLengthClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }
    public float Length { get; }

    public override string ToString() => Name + " (" + Length + " s)";
}
