namespace Quietstep.Platform;

/// <summary>
/// Sound that plays in silence: clips keep their lengths and channels their positions, which
/// move on with real time and pitch, so everything that follows the music works without
/// sound hardware (headless clients, tests, machines without an audio device).
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly Dictionary<AudioChannelKind, SilentChannel> channels = new();

    public SilentAudioDevice(IRealTimeClock clock, IMixer mixer)
    {
        Mixer = mixer;
        foreach (var kind in Enum.GetValues<AudioChannelKind>()) channels[kind] = new SilentChannel(kind, clock, mixer);
    }

    public IMixer Mixer { get; }
    public bool IsAudible => false;
    public IAudioChannel Channel(AudioChannelKind kind) => channels[kind];

    /// <summary>Silent clips need a length: by default one second, unless <see cref="SilentClip"/> is made directly.</summary>
    public IAudioClip LoadClip(string name, string fileType, byte[] data) => new SilentClip(name, WaveLength(data) ?? 1f);

    public void Update()
    {
        foreach (var c in channels.Values) c.Update();
    }

    /// <summary>The length of a PCM wave file from its header; null for other formats.</summary>
    static float? WaveLength(byte[] data)
    {
        if (data == null || data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F') return null;
        var byteRate = BitConverter.ToInt32(data, 28);
        if (byteRate <= 0) return null;
        // Find the data chunk; its size over the byte rate is the length.
        for (var i = 12; i + 8 <= data.Length;)
        {
            var size = BitConverter.ToInt32(data, i + 4);
            if (data[i] == 'd' && data[i + 1] == 'a' && data[i + 2] == 't' && data[i + 3] == 'a') return size / (float)byteRate;
            if (size < 0) return null;
            i += 8 + size + (size & 1);
        }
        return null;
    }
}

/// <summary>A clip with a name and a length and no sound.</summary>
public sealed record SilentClip(string Name, float Length) : IAudioClip;

sealed class SilentChannel : IAudioChannel
{
    readonly IRealTimeClock clock;
    readonly IMixer mixer;
    IAudioClip clip;
    bool playing;
    float position;
    double since;
    float pitch = 1f;

    public SilentChannel(AudioChannelKind kind, IRealTimeClock clock, IMixer mixer)
    {
        Kind = kind;
        this.clock = clock;
        this.mixer = mixer;
    }

    public AudioChannelKind Kind { get; }

    public IAudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            playing = false;
            position = 0;
        }
    }

    public bool IsPlaying
    {
        get
        {
            Update();
            return playing;
        }
    }

    public float Time
    {
        get
        {
            Update();
            return Current();
        }
        set
        {
            position = clip == null ? 0 : Math.Clamp(value, 0, clip.Length);
            since = clock.RealtimeSinceStartup;
        }
    }

    public float Volume { get; set; } = 1f;

    public float Pitch
    {
        get => pitch;
        set
        {
            Rebase();
            pitch = value;
        }
    }

    public bool Loop { get; set; }

    public void Play()
    {
        if (clip == null) return;
        if (!playing) since = clock.RealtimeSinceStartup;
        playing = true;
    }

    public void Stop()
    {
        playing = false;
        position = 0;
    }

    public void PlayOneShot(IAudioClip oneShot, float oneShotPitch = 1f) { }

    public void Update()
    {
        if (!playing || clip == null) return;
        // Stepped each frame, so that a pitch that fades with the mix is followed frame by frame.
        Rebase();
        var now = position;
        if (now < clip.Length) return;
        if (Loop && clip.Length > 0)
        {
            position = now % clip.Length;
            since = clock.RealtimeSinceStartup;
        }
        else
        {
            playing = false;
            position = 0;
        }
    }

    float EffectivePitch => Kind == AudioChannelKind.Music ? pitch * mixer.MusicPitch : pitch;

    float Current() => playing ? position + (float)((clock.RealtimeSinceStartup - since) * EffectivePitch) : position;

    void Rebase()
    {
        position = Current();
        since = clock.RealtimeSinceStartup;
    }
}
