using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>Web pages open in the system's browser; shared text goes to the clipboard, the desktop's share sheet.</summary>
sealed class DesktopLinks : IExternalLinks
{
    public void OpenUrl(string url)
    {
        Log.Info("Opening " + url);
        Raylib.OpenURL(url);
    }

    public void Share(string text)
    {
        Raylib.SetClipboardText(text);
        Log.Info("Copied to the clipboard: " + text);
    }
}

/// <summary>The computer's monitors; the window moves to the next one.</summary>
sealed class WindowDisplays : IDisplays
{
    public int Count => Raylib.GetMonitorCount();

    public void MoveToNextDisplay()
    {
        var count = Count;
        if (count < 2) return;
        Raylib.SetWindowMonitor((Raylib.GetCurrentMonitor() + 1) % count);
    }
}
