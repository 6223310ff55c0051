namespace Quietstep.Platform;

/// <summary>The five channels of a client's sound.</summary>
public enum AudioChannelKind
{
    Interface,
    Video,
    Lobby,
    Voice,
    Music,
}

/// <summary>Sound loaded by the platform, by name, with its length.</summary>
public interface IAudioClip
{
    string Name { get; }

    /// <summary>Seconds.</summary>
    float Length { get; }
}

/// <summary>
/// One channel: a clip of its own that plays, pauses, seeks and loops (a stream), and one-shot
/// sounds that overlap on top of it. Its volume is multiplied by the mixer's level of the channel.
/// </summary>
public interface IAudioChannel
{
    AudioChannelKind Kind { get; }
    IAudioClip Clip { get; set; }
    bool IsPlaying { get; }

    /// <summary>Position in the clip, in seconds; setting it seeks.</summary>
    float Time { get; set; }

    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }

    void Play();
    void Stop();

    /// <summary>Plays the clip once over whatever plays already.</summary>
    void PlayOneShot(IAudioClip clip, float pitch = 1f);
}

/// <summary>A client's sound: its channels, its mixer and the clips it loads.</summary>
public interface IAudioDevice
{
    IAudioChannel Channel(AudioChannelKind kind);
    IMixer Mixer { get; }

    /// <summary>A clip from encoded audio (wav, ogg, mp3, flac); the file type is its extension, as ".ogg".</summary>
    IAudioClip LoadClip(string name, string fileType, byte[] data);

    /// <summary>False when the device plays nothing (no sound hardware, or a headless client); positions still advance.</summary>
    bool IsAudible { get; }

    /// <summary>Runs once a frame: streams refill, fades move on, finished clips stop.</summary>
    void Update();
}
