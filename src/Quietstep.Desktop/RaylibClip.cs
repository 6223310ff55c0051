using System.Runtime.InteropServices;
using System.Text;
using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// Audio decoded once into the samples that channels play, and its encoded form held in native
/// memory for a few overlapping raylib sounds as one-shots.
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
    public float Length { get; private init; }

    /// <summary>What a channel plays.</summary>
    public PcmAudio Audio { get; private init; }

    /// <summary>The clip, or null (with a warning) when raylib cannot decode it.</summary>
    public static RaylibClip Load(string name, string fileType, byte[] encoded)
    {
        var pcm = Decode(fileType, encoded);
        if (pcm == null)
        {
            Log.Warning("Audio '" + name + "' (" + fileType + ") could not be decoded.");
            return null;
        }
        // One-shots load their sound from this: QOA as its PCM image, not decoded a second time.
        if (fileType == ".qoa") (fileType, encoded) = (".wav", WavImage(pcm));
        return new RaylibClip(name, fileType, encoded) { Audio = pcm, Length = (float)pcm.Length };
    }

    /// <summary>The samples the channels play, decoded once, in at most two channels; null when raylib cannot decode them.</summary>
    internal static PcmAudio Decode(string fileType, byte[] encoded)
    {
        var type = Encoding.ASCII.GetBytes(fileType + "\0").Select(b => (sbyte)b).ToArray();
        Wave wave;
        fixed (sbyte* t = type)
        fixed (byte* d = encoded)
            wave = Raylib.LoadWaveFromMemory(t, d, encoded.Length);
        if (wave.SampleCount == 0 || wave.Channels == 0) return null;
        try
        {
            if (wave.SampleSize != 16 || wave.Channels > 2) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)Math.Min(wave.Channels, 2u));
            // raylib counts frames here, whatever the field is called.
            var samples = new short[wave.SampleCount * wave.Channels];
            new ReadOnlySpan<short>(wave.Data, samples.Length).CopyTo(samples);
            return new PcmAudio(samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>QOA audio decoded into a 16-bit WAV image; null when raylib cannot decode it.</summary>
    internal static byte[] Pcm(byte[] qoa) => Decode(".qoa", qoa) is PcmAudio pcm ? WavImage(pcm) : null;

    static byte[] WavImage(PcmAudio pcm)
    {
        var bytes = pcm.Samples.Length * 2;
        var image = new byte[44 + bytes];
        var w = new BinaryWriter(new MemoryStream(image));
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)pcm.Channels);
        w.Write(pcm.Rate);
        w.Write(pcm.Rate * pcm.Channels * 2);
        w.Write((short)(pcm.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        MemoryMarshal.AsBytes(pcm.Samples.AsSpan()).CopyTo(image.AsSpan(44));
        return image;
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
