using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quietstep.Desktop;

/// <summary>
/// Keeps ALSA's own error printing quiet while the audio device is looked for: on a machine
/// without a sound card it writes some forty lines to stderr for one failed search. ALSA is
/// loaded once per process, so its handler set here is the one the audio backend's search uses.
/// </summary>
static unsafe class AlsaErrors
{
    /// <summary>Runs the action with ALSA's errors dropped, where ALSA is present.</summary>
    public static void Quietly(Action action)
    {
        var setHandler = SetHandler();
        if (setHandler == null)
        {
            action();
            return;
        }
        setHandler(&Ignore);
        try
        {
            action();
        }
        finally
        {
            // Null restores ALSA's default printing for whatever comes after.
            setHandler(null);
        }
    }

    static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> SetHandler()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library)) return null;
        return NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)
            ? (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export
            : null;
    }

    // ALSA calls it as a printf-like function; the arguments after the format are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
