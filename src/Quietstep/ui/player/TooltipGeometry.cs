using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.UI.PlayerScreens;

/// <summary>Where a hint bubble, its arrows and its dimming go around the controls it points at (y downwards, in units).</summary>
public sealed record TooltipGeometry(
    Rect Subject, Rect MessageBox, bool Below, bool ShowUpArrow, bool ShowDownArrow, Vector2 ArrowPosition,
    Rect DimTop, Rect DimBottom, Rect DimLeft, Rect DimRight, bool OnlyBottomDim)
{
    public const float SideInset = 15, Gap = 2, ArrowInset = 2.2f, ArrowSideOffset = 30, BoxHeight = 300;

    /// <summary>
    /// A subject whose bottom edge is in the upper half of the screen gets the bubble below it
    /// with the up arrow; otherwise the bubble stands above it with the down arrow.
    /// </summary>
    public static TooltipGeometry Compute(IReadOnlyList<Rect> subjects, Vector2 screen, OverlayTooltips.TooltipArrowPosition arrow, float safeInset = 0)
    {
        var left = SideInset + safeInset;
        var right = screen.X - SideInset - safeInset;
        if (subjects == null || subjects.Count == 0)
        {
            var centred = Rect.FromEdges(left, (screen.Y - BoxHeight) / 2, right, (screen.Y + BoxHeight) / 2);
            var whole = new Rect(0, 0, screen.X, screen.Y);
            return new TooltipGeometry(default, centred, false, false, false, Vector2.Zero, default, whole, default, default, true);
        }
        var s = subjects.Skip(1).Aggregate(subjects[0], (a, b) => Rect.FromEdges(Math.Min(a.Left, b.Left), Math.Min(a.Top, b.Top), Math.Max(a.Right, b.Right), Math.Max(a.Bottom, b.Bottom)));
        // Measured from the screen's bottom, as the rule is stated: above the middle means more than 0.5.
        var below = 1 - s.Bottom / screen.Y > 0.5f;
        var box = below
            ? Rect.FromEdges(left, s.Bottom + Gap, right, s.Bottom + Gap + BoxHeight)
            : Rect.FromEdges(left, s.Top + Gap - BoxHeight, right, s.Top + Gap);
        var x = arrow switch
        {
            OverlayTooltips.TooltipArrowPosition.Left => box.Left + ArrowSideOffset,
            OverlayTooltips.TooltipArrowPosition.Right => box.Right - ArrowSideOffset,
            _ => box.Center.X,
        };
        var y = below ? box.Top + ArrowInset : box.Bottom - ArrowInset;
        var hasArrow = arrow != OverlayTooltips.TooltipArrowPosition.None;
        return new TooltipGeometry(s, box, below, hasArrow && below, hasArrow && !below, new Vector2(x, y),
            DimTop: Rect.FromEdges(0, 0, screen.X, s.Top),
            DimBottom: Rect.FromEdges(0, s.Bottom, screen.X, screen.Y),
            DimLeft: Rect.FromEdges(0, s.Top, s.Left, s.Bottom),
            DimRight: Rect.FromEdges(s.Right, s.Top, screen.X, s.Bottom),
            OnlyBottomDim: false);
    }
}
