namespace Quietstep.Play;

/// <summary>
/// One of the game's own clips: its length as the file states it, which every client lays its
/// phases out with, and the device's decoded copy that the channels play (none on a silent client).
/// </summary>
public sealed class LoadedAudioClip : IAudioClip
{
    public LoadedAudioClip(string name, float length, IAudioClip playable)
    {
        Name = name;
        Length = length;
        PlayableClip = playable;
    }

    public string Name { get; }
    public float Length { get; }
    public IAudioClip PlayableClip { get; }

    /// <summary>What a channel should be given for <paramref name="clip"/>.</summary>
    public static IAudioClip Playable(IAudioClip clip) => clip is LoadedAudioClip { PlayableClip: { } playable } ? playable : clip;

    public override string ToString() => Name + " (" + Length + " s)";
}
