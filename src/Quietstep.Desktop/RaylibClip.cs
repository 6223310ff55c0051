using System.Text;
using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// Audio decoded once into the samples that channels play; as a one-shot, the same samples
/// loaded into a few overlapping raylib sounds on first use.
/// </summary>
sealed unsafe class RaylibClip : IAudioClip, IDisposable
{
    const int MostOverlapping = 6;

    readonly List<Sound> voices = new();
    Sound? sound;

    RaylibClip(string name, PcmAudio audio)
    {
        Name = name;
        Audio = audio;
        Length = (float)audio.Length;
    }

    public string Name { get; }
    public float Length { get; }

    /// <summary>What a channel plays.</summary>
    public PcmAudio Audio { get; }

    /// <summary>The clip, or null (with a warning) when raylib cannot decode it.</summary>
    public static RaylibClip Load(string name, string fileType, byte[] encoded)
    {
        var pcm = Decode(fileType, encoded);
        if (pcm == null)
        {
            Log.Warning("Audio '" + name + "' (" + fileType + ") could not be decoded.");
            return null;
        }
        return new RaylibClip(name, pcm);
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

    /// <summary>Plays the clip once, over its earlier plays, on a free voice (the oldest one when all sound).</summary>
    public void PlayOneShot(float volume, float pitch)
    {
        if (sound == null)
        {
            // raylib copies the samples into the sound's own buffer.
            fixed (short* samples = Audio.Samples)
                sound = Raylib.LoadSoundFromWave(new Wave
                {
                    SampleCount = (uint)Audio.Frames,
                    SampleRate = (uint)Audio.Rate,
                    SampleSize = 16,
                    Channels = (uint)Audio.Channels,
                    Data = samples,
                });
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
    }
}
