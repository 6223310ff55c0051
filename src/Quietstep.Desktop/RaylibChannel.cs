/*
 * Plays one clip at a time through a PcmVoice on the audio bus, and starts one-shots on the clip
 * itself. Position and looping go straight to the voice, while volume and pitch wait here until
 * Apply combines them with the mixer's.
 */
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>A channel on raylib: its clip's samples played through the process's audio bus, with seek, volume, pitch and looping.</summary>
sealed class RaylibChannel : IAudioChannel, IDisposable
{
    readonly IMixer mixer;
    readonly PcmVoice voice = AudioBus.NewVoice();
    RaylibClip clip;

    public RaylibChannel(AudioChannelKind kind, IMixer mixer)
    {
        Kind = kind;
        this.mixer = mixer;
        Apply();
    }

    public AudioChannelKind Kind { get; }

    public IAudioClip Clip
    {
        get => clip;
        set
        {
            // Setting the same clip again must not reach the voice, whose Audio setter stops and
            // rewinds.
            if (ReferenceEquals(clip, value)) return;
            var next = value as RaylibClip;
            if (value != null && next == null) throw new ArgumentException("A raylib channel plays clips its own device loaded.");
            clip = next;
            voice.Audio = next?.Audio;
        }
    }

    public bool IsPlaying => voice.IsPlaying;

    public float Time
    {
        get => (float)voice.Position;
        set
        {
            // Kept 0.01 s short of the end, where a voice that doesn't loop would stop and rewind:
            // 5 on a 3 s clip seeks to 2.99.
            if (clip != null) voice.Position = Math.Clamp(value, 0f, Math.Max(0f, clip.Length - 0.01f));
        }
    }

    /// <summary>
    /// Heard from the next Update or Play, not at once.
    /// </summary>
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    public bool Loop
    {
        get => voice.Loop;
        set => voice.Loop = value;
    }

    public void Play()
    {
        // Levels first, so the opening samples don't sound at old ones.
        Apply();
        voice.Play();
    }

    public void Stop() => voice.Stop();

    /// <summary>
    /// The level is taken once, at the start; later volume changes don't reach a one-shot.
    /// </summary>
    public void PlayOneShot(IAudioClip oneShot, float pitch = 1f) =>
        (oneShot as RaylibClip)?.PlayOneShot(Volume * mixer.LevelOf(Kind), pitch);

    public void Update() => Apply();

    /// <summary>
    /// Only the music channel follows the mixer's MusicPitch.
    /// </summary>
    void Apply() =>
        voice.SetLevels(Math.Clamp(Volume * mixer.LevelOf(Kind), 0f, 1f), Kind == AudioChannelKind.Music ? Pitch * mixer.MusicPitch : Pitch);

    public void Dispose()
    {
        voice.Stop();
        AudioBus.Remove(voice);
    }
}
