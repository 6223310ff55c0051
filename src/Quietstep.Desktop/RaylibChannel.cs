using Quietstep.Platform;
using Raylib_cs;
using RaylibMusic = Raylib_cs.Music;

namespace Quietstep.Desktop;

/// <summary>A channel on raylib: its clip as a music stream of its own, with seek, volume, pitch and looping.</summary>
sealed class RaylibChannel : IAudioChannel, IDisposable
{
    readonly IMixer mixer;
    RaylibClip clip;
    RaylibMusic? stream;
    bool loop;

    public RaylibChannel(AudioChannelKind kind, IMixer mixer)
    {
        Kind = kind;
        this.mixer = mixer;
    }

    public AudioChannelKind Kind { get; }

    public IAudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            CloseStream();
            clip = value as RaylibClip;
            if (value != null && clip == null) throw new ArgumentException("A raylib channel plays clips its own device loaded.");
            stream = clip?.OpenStream();
            ApplyLoop();
        }
    }

    public bool IsPlaying => stream is RaylibMusic m && Raylib.IsMusicStreamPlaying(m);

    public float Time
    {
        get => stream is RaylibMusic m ? Raylib.GetMusicTimePlayed(m) : 0f;
        set
        {
            if (stream is RaylibMusic m && clip != null) Raylib.SeekMusicStream(m, Math.Clamp(value, 0f, Math.Max(0f, clip.Length - 0.01f)));
        }
    }

    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            ApplyLoop();
        }
    }

    public void Play()
    {
        if (stream is not RaylibMusic m) return;
        Apply(m);
        if (!Raylib.IsMusicStreamPlaying(m)) Raylib.PlayMusicStream(m);
    }

    public void Stop()
    {
        if (stream is RaylibMusic m) Raylib.StopMusicStream(m);
    }

    public void PlayOneShot(IAudioClip oneShot, float pitch = 1f) =>
        (oneShot as RaylibClip)?.PlayOneShot(Volume * mixer.LevelOf(Kind), pitch);

    public void Update()
    {
        if (stream is not RaylibMusic m) return;
        Apply(m);
        Raylib.UpdateMusicStream(m);
    }

    void Apply(RaylibMusic m)
    {
        Raylib.SetMusicVolume(m, Math.Clamp(Volume * mixer.LevelOf(Kind), 0f, 1f));
        Raylib.SetMusicPitch(m, Kind == AudioChannelKind.Music ? Pitch * mixer.MusicPitch : Pitch);
    }

    void ApplyLoop()
    {
        if (stream is not RaylibMusic m) return;
        m.Looping = loop;
        stream = m;
    }

    void CloseStream()
    {
        if (stream is RaylibMusic m)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
        stream = null;
    }

    public void Dispose() => CloseStream();
}
