using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// The process's one raylib stream that every channel plays through: filled from the audio
/// device's own callback, so no stall of the main thread can starve it, with each voice mixed
/// in for the instant its samples will sound.
/// </summary>
static unsafe class AudioBus
{
    public const int Rate = 48000;

    // Copied whole on change: the audio thread reads the current array without a lock.
    static volatile PcmVoice[] voices = [];
    static readonly object gate = new();
    static OutputClock clock;
    static AudioStream? stream;

    public static PcmVoice NewVoice()
    {
        var voice = new PcmVoice(Stopwatch.GetTimestamp, Stopwatch.Frequency);
        lock (gate) voices = [.. voices, voice];
        return voice;
    }

    public static void Remove(PcmVoice voice)
    {
        lock (gate) voices = voices.Where(v => v != voice).ToArray();
    }

    /// <summary>Starts the stream; the audio device is open.</summary>
    public static void Open()
    {
        lock (gate)
        {
            if (stream != null) return;
            clock = new OutputClock(Rate, Stopwatch.Frequency);
            var s = Raylib.LoadAudioStream(Rate, 32, 2);
            Raylib.SetAudioStreamCallback(s, &Fill);
            Raylib.PlayAudioStream(s);
            stream = s;
        }
    }

    /// <summary>Ends the stream before the audio device closes.</summary>
    public static void Close()
    {
        lock (gate)
        {
            if (stream is not AudioStream s) return;
            Raylib.StopAudioStream(s);
            Raylib.UnloadAudioStream(s);
            stream = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        output.Clear();
        try
        {
            var sounds = clock.Request(Stopwatch.GetTimestamp(), (int)frames);
            foreach (var voice in voices) voice.Render(output, Rate, sounds);
        }
        catch (Exception)
        {
            // An exception may not cross into the native audio thread: this period is silent instead.
            output.Clear();
        }
        finally
        {
            clock.Done(Stopwatch.GetTimestamp());
        }
    }
}
