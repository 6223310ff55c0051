using Quietstep.Platform;

namespace Quietstep.Play;

/// <summary>A clip read from an audio file; the decoded asset stays at hand for engines that play it.</summary>
public sealed class LoadedAudioClip : IAudioClip
{
    public LoadedAudioClip(string name, AudioClip decoded)
    {
        Name = name;
        Decoded = decoded;
        Length = (float)decoded.Length;
    }

    public string Name { get; }
    public float Length { get; }
    public AudioClip Decoded { get; }

    public override string ToString() => Name + " (" + Length + " s)";
}
