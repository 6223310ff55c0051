namespace Quietstep.Platform;

/// <summary>
/// A decoded audio asset. The headless decoder only knows its shape and keeps the encoded
/// bytes; an engine's decoder may derive from it and hold its own playable sound.
/// </summary>
public class AudioClip
{
    public AudioClip(string name, AudioInfo info, byte[] data)
    {
        Name = name;
        Info = info;
        Data = data;
    }

    public string Name { get; }
    public AudioInfo Info { get; }

    /// <summary>The asset as it was stored, for engines that decode it themselves.</summary>
    public byte[] Data { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => Info.LengthSeconds;
}
