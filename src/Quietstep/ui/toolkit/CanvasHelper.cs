using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// The interface's size in its own units and the screen's safe area; raises
/// <see cref="CanvasChanged"/> whenever either (or the orientation) changes.
/// </summary>
public sealed class CanvasHelper
{
    public Vector2 CanvasSize { get; private set; }
    public SafeArea SafeArea { get; private set; } = SafeArea.Full;

    public ScreenOrientation Orientation => CanvasSize.X > CanvasSize.Y ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public event Action CanvasChanged;

    public void SetScreen(Vector2 canvasSize, SafeArea safeArea)
    {
        if (canvasSize == CanvasSize && safeArea == SafeArea) return;
        CanvasSize = canvasSize;
        SafeArea = safeArea;
        CanvasChanged?.Invoke();
    }

    /// <summary>
    /// How far each edge reaches from the safe area back to the screen's edge, in units, with
    /// up and right positive: left and bottom are zero or negative, right and top zero or positive.
    /// </summary>
    public (float Left, float Bottom, float Right, float Top) CounterfitOffsets()
    {
        if (CanvasSize.X <= 0 || CanvasSize.Y <= 0) return (0, 0, 0, 0);
        return (-SafeArea.Left * CanvasSize.X,
            -SafeArea.Bottom * CanvasSize.Y,
            (1 - SafeArea.Right) * CanvasSize.X,
            (1 - SafeArea.Top) * CanvasSize.Y);
    }

    /// <summary>The safe area's rectangle in units, origin top-left.</summary>
    public Rect SafeRect => Rect.FromEdges(
        SafeArea.Left * CanvasSize.X,
        (1 - SafeArea.Top) * CanvasSize.Y,
        SafeArea.Right * CanvasSize.X,
        (1 - SafeArea.Bottom) * CanvasSize.Y);
}
