using System.Runtime.InteropServices;
using System.Text;
using Quietstep.Platform;
using Raylib_cs;
using RaylibMusic = Raylib_cs.Music;

namespace Quietstep.Desktop;

/// <summary>
/// Encoded audio held in native memory (raylib streams read it in place), opened as a stream
/// for each channel that plays it and as a few overlapping sounds for one-shots.
/// </summary>
sealed unsafe class RaylibClip : IAudioClip, IDisposable
{
    const int MostOverlapping = 6;

    readonly byte* data;
    readonly int size;
    readonly sbyte[] fileType;
    readonly List<Sound> voices = new();
    Sound? sound;

    RaylibClip(string name, string fileType, byte[] encoded)
    {
        Name = name;
        this.fileType = Encoding.ASCII.GetBytes(fileType + "\0").Select(b => (sbyte)b).ToArray();
        size = encoded.Length;
        data = (byte*)NativeMemory.Alloc((nuint)size);
        encoded.CopyTo(new Span<byte>(data, size));
    }

    public string Name { get; }
    public float Length { get; private set; }

    /// <summary>The clip, or null (with a warning) when raylib cannot decode it.</summary>
    public static RaylibClip Load(string name, string fileType, byte[] encoded)
    {
        var clip = new RaylibClip(name, fileType, encoded);
        var probe = clip.OpenStream();
        if (probe is not RaylibMusic music)
        {
            Log.Warning("Audio '" + name + "' (" + fileType + ") could not be decoded.");
            clip.Dispose();
            return null;
        }
        clip.Length = Raylib.GetMusicTimeLength(music);
        Raylib.UnloadMusicStream(music);
        return clip;
    }

    public RaylibMusic? OpenStream()
    {
        fixed (sbyte* type = fileType)
        {
            var music = Raylib.LoadMusicStreamFromMemory(type, data, size);
            return music.FrameCount == 0 ? null : music;
        }
    }

    /// <summary>Plays the clip once, over its earlier plays, on a free voice (the oldest one when all sound).</summary>
    public void PlayOneShot(float volume, float pitch)
    {
        if (sound == null)
        {
            fixed (sbyte* type = fileType)
            {
                var wave = Raylib.LoadWaveFromMemory(type, data, size);
                sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            voices.Add(sound.Value);
        }
        var voice = voices.FirstOrDefault(v => !Raylib.IsSoundPlaying(v));
        if (voice.FrameCount == 0)
        {
            if (voices.Count < MostOverlapping)
            {
                voice = Raylib.LoadSoundAlias(sound.Value);
                voices.Add(voice);
            }
            else
            {
                voice = voices[0];
                voices.RemoveAt(0);
                voices.Add(voice);
            }
        }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void Dispose()
    {
        for (var i = voices.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
        if (sound is Sound s) Raylib.UnloadSound(s);
        voices.Clear();
        sound = null;
        NativeMemory.Free(data);
    }
}
