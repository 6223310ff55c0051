using Quietstep.Client;
using Quietstep.Platform;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The status-bar style this phone asked for last; the platform call follows every change.</summary>
public sealed class PlayerStatusBar
{
    public static PlayerStatusBar Of(ClientContext context) => context.GetOrCreate(() => new PlayerStatusBar());

    public StatusBarControlleriOS.StatusBarStyle Style { get; private set; } = StatusBarControlleriOS.StatusBarStyle.Off;

    public void Set(StatusBarControlleriOS.StatusBarStyle style)
    {
        Style = style;
        StatusBarControlleriOS.SetStatusBar(style);
    }
}
