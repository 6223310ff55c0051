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
        // A QOA stream seeks only to the start of one of its frames (about a tenth of a second), so
        // music started a frame late would stay that late: held as PCM, it seeks to the sample.
        if (fileType == ".qoa" && Pcm(encoded) is byte[] pcm) (fileType, encoded) = (".wav", pcm);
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

    /// <summary>QOA audio decoded into a 16-bit WAV image; null when raylib cannot decode it.</summary>
    internal static byte[] Pcm(byte[] qoa)
    {
        var type = Encoding.ASCII.GetBytes(".qoa\0").Select(b => (sbyte)b).ToArray();
        Wave wave;
        fixed (sbyte* t = type)
        fixed (byte* d = qoa)
            wave = Raylib.LoadWaveFromMemory(t, d, qoa.Length);
        if (wave.SampleCount == 0) return null;
        try
        {
            if (wave.SampleSize != 16) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
            var bytes = (int)(wave.SampleCount * wave.Channels * 2);
            var image = new byte[44 + bytes];
            var w = new BinaryWriter(new MemoryStream(image));
            w.Write("RIFF"u8);
            w.Write(36 + bytes);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)wave.Channels);
            w.Write((int)wave.SampleRate);
            w.Write((int)(wave.SampleRate * wave.Channels * 2));
            w.Write((short)(wave.Channels * 2));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            new ReadOnlySpan<byte>(wave.Data, bytes).CopyTo(image.AsSpan(44));
            return image;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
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
