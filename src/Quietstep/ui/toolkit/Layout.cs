using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>Where an element's fixed-size box hangs on its parent.</summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// An element's place in its parent: each edge is a fraction of the parent (the anchors) plus
/// an offset in units. Anchors at the same fraction give a fixed size; apart, the element
/// stretches with its parent. Origin top-left, y downwards.
/// </summary>
public struct Layout
{
    public Vector2 AnchorMin;
    public Vector2 AnchorMax;
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    public Layout(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
    }

    /// <summary>Covers the parent, less the inset on every edge.</summary>
    public static Layout Fill(float inset = 0) => Fill(new Insets(inset));

    public static Layout Fill(Insets inset) => new(Vector2.Zero, Vector2.One,
        new Vector2(inset.Left, inset.Top), new Vector2(-inset.Right, -inset.Bottom));

    /// <summary>A box of the given size whose own anchor point sits at the parent's, moved by (x, y).</summary>
    public static Layout At(Anchor anchor, float x, float y, float width, float height)
    {
        var a = Fraction(anchor);
        var min = new Vector2(x, y) - new Vector2(width, height) * a;
        return new Layout(a, a, min, min + new Vector2(width, height));
    }

    /// <summary>A box of this size for stacks and carousels, which place it themselves.</summary>
    public static Layout Sized(float width, float height) => At(Anchor.TopLeft, 0, 0, width, height);

    /// <summary>A full-width band of the given height along the parent's top, moved down by y.</summary>
    public static Layout TopBand(float height, float y = 0, float sideInset = 0) =>
        new(new Vector2(0, 0), new Vector2(1, 0), new Vector2(sideInset, y), new Vector2(-sideInset, y + height));

    /// <summary>A full-width band of the given height along the parent's bottom, moved up by y.</summary>
    public static Layout BottomBand(float height, float y = 0, float sideInset = 0) =>
        new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(sideInset, -y - height), new Vector2(-sideInset, -y));

    /// <summary>A full-width band of the given height centred vertically, moved down by y.</summary>
    public static Layout MiddleBand(float height, float y = 0, float sideInset = 0) =>
        new(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(sideInset, y - height / 2), new Vector2(-sideInset, y + height / 2));

    /// <summary>The size on the axes whose anchors coincide: a fixed-size box's own width and height.</summary>
    public readonly Vector2 Size => OffsetMax - OffsetMin;

    public readonly Rect Resolve(Rect parent)
    {
        var min = parent.Position + AnchorMin * parent.Size + OffsetMin;
        var max = parent.Position + AnchorMax * parent.Size + OffsetMax;
        return Rect.FromEdges(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The same anchors and position, with a new size about the same anchor point.</summary>
    public readonly Layout WithSize(float width, float height)
    {
        var pivot = AnchorMin == AnchorMax ? AnchorMin : new Vector2(0.5f, 0.5f);
        var anchorPoint = OffsetMin + Size * pivot;
        var min = anchorPoint - new Vector2(width, height) * pivot;
        return new Layout(AnchorMin, AnchorMax, min, min + new Vector2(width, height));
    }

    public static Vector2 Fraction(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0, 0),
        Anchor.Top => new(0.5f, 0),
        Anchor.TopRight => new(1, 0),
        Anchor.Left => new(0, 0.5f),
        Anchor.Center => new(0.5f, 0.5f),
        Anchor.Right => new(1, 0.5f),
        Anchor.BottomLeft => new(0, 1),
        Anchor.Bottom => new(0.5f, 1),
        Anchor.BottomRight => new(1, 1),
        _ => new(0.5f, 0.5f),
    };
}

/// <summary>Distances from the four edges, in units.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public Insets(float all) : this(all, all, all, all) { }

    public static readonly Insets Zero = new(0);

    public Rect Shrink(Rect rect) => Rect.FromEdges(rect.Left + Left, rect.Top + Top, rect.Right - Right, rect.Bottom - Bottom);
}
