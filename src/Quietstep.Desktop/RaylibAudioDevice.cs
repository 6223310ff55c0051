/*
 * Gives a client one channel per kind, all sharing one mixer, and keeps the clips it loads. Create
 * chooses between this and silent playback; Update then passes the current levels on to the
 * channels, and Dispose releases channels and clips.
 */
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>A client's five channels and mixer on the machine's audio device.</summary>
sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly Dictionary<AudioChannelKind, RaylibChannel> channels = new();
    readonly List<RaylibClip> clips = new();

    RaylibAudioDevice(IMixer mixer)
    {
        Mixer = mixer;
        foreach (var kind in Enum.GetValues<AudioChannelKind>()) channels[kind] = new RaylibChannel(kind, mixer);
    }

    /// <summary>The device's sound, or silent playback when the machine has no audio device.</summary>
    public static IAudioDevice Create(IRealTimeClock clock)
    {
        var mixer = new Mixer(clock);
        // EnsureOpen opens the process's device on the first call and repeats its answer
        // afterwards; both outcomes use the same mixer.
        return RaylibAudio.EnsureOpen() ? new RaylibAudioDevice(mixer) : new SilentAudioDevice(clock, mixer);
    }

    public IMixer Mixer { get; }
    public bool IsAudible => true;
    public IAudioChannel Channel(AudioChannelKind kind) => channels[kind];

    public IAudioClip LoadClip(string name, string fileType, byte[] data)
    {
        var clip = RaylibClip.Load(name, fileType, data);
        // The device owns what it loaded; a failed decode is returned as null and not kept.
        if (clip != null) clips.Add(clip);
        return clip;
    }

    public void Update()
    {
        foreach (var c in channels.Values) c.Update();
    }

    public void Dispose()
    {
        // Channels go first, so their voices are stopped and off the bus before the clips are
        // released.
        foreach (var c in channels.Values) c.Dispose();
        foreach (var c in clips) c.Dispose();
        clips.Clear();
    }
}
