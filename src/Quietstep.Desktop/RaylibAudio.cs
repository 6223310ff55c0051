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
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (!ready.Value) Log.Warning("No audio device found: sound plays silently.");
            return ready.Value;
        }
    }

    public static void Close()
    {
        lock (gate)
        {
            if (ready == true) Raylib.CloseAudioDevice();
            ready = null;
        }
    }
}
