using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>One client's region of the window as its screen.</summary>
sealed class WindowDisplay : IDisplay
{
    public Vector2 PixelSize { get; set; }
    public SafeArea SafeArea { get; set; } = SafeArea.Full;
    public ScreenOrientation Orientation => PixelSize.X > PixelSize.Y ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    int renderInterval = 1;

    public int RenderInterval
    {
        get => renderInterval;
        set => renderInterval = Math.Max(1, value);
    }

    /// <summary>A desktop window never sleeps while the game runs; the flag is kept for the screens that ask.</summary>
    public bool KeepAwake { get; set; }
}
