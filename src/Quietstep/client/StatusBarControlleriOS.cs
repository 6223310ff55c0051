namespace Quietstep.Client;

/// <summary>Status-bar style of the phone; desktops have no status bar to set.</summary>
public static class StatusBarControlleriOS
{
    public enum StatusBarStyle
    {
        Off = 0,
        Dark = 1,
        Light = 2,
    }

    /// <summary>Screens call this as they change; on the desktop there is nothing to do.</summary>
    public static void SetStatusBar(StatusBarStyle style)
    {
    }
}
