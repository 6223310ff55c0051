namespace Quietstep.Platform;

/// <summary>
/// Decoder of headless clients and tests: reads the length of WAV, QOA, Ogg, MP3 and FLAC
/// assets and checks QOA and WAV bodies, without producing sound.
/// </summary>
public sealed class HeadlessAudioDecoder : IAudioDecoder
{
    public AudioClip Decode(string name, byte[] data)
    {
        var info = AudioFormats.Read(data);
        return info == null ? null : new AudioClip(name, info, data);
    }
}
