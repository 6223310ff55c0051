using System.Numerics;

namespace Quietstep.Platform;

/// <summary>A display that only remembers what it was told; a phone-sized portrait screen by default.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    public Vector2 PixelSize { get; set; } = new(1080, 1920);
    public SafeArea SafeArea { get; set; } = SafeArea.Full;
    public ScreenOrientation Orientation => PixelSize.X > PixelSize.Y ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    public int RenderInterval { get; set; } = 1;
    public bool KeepAwake { get; set; }
}
