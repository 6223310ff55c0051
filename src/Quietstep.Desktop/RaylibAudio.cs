using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>The process's one audio device, opened on first use; without one, every client plays silently.</summary>
static class RaylibAudio
{
    static readonly object gate = new();
    static bool? ready;

    public static bool EnsureOpen()
    {
        lock (gate)
        {
            if (ready is bool known) return known;
            // Without a device, ALSA and raylib would each say so in their own words: one line is enough.
            AlsaErrors.Quietly(() =>
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                Raylib.InitAudioDevice();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            });
            ready = Raylib.IsAudioDeviceReady();
            if (ready.Value) AudioBus.Open();
            else Log.Warning("No audio device found: the game runs silent.");
            return ready.Value;
        }
    }

    public static void Close()
    {
        lock (gate)
        {
            if (ready == true)
            {
                AudioBus.Close();
                Raylib.CloseAudioDevice();
            }
            ready = null;
        }
    }
}
