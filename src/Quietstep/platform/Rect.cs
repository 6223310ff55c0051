/*
 * Immutable rectangle arithmetic: edges and centre are derived from position and size, and each
 * operation returns a new value.
 */
using System.Numerics;

namespace Quietstep.Platform;

/// <summary>An axis-aligned rectangle in screen units, origin top-left, y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Edges are not reordered, so a right edge left of the left one gives a negative width.
    /// </summary>
    public static Rect FromEdges(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);

    /// <summary>
    /// Right and bottom edges are excluded, so a point on the border of two adjacent rectangles
    /// belongs to only one.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= Left && point.X < Right && point.Y >= Top && point.Y < Bottom;

    /// <summary>The overlap of both rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var left = Math.Max(Left, other.Left);
        var top = Math.Max(Top, other.Top);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        // Rectangles that merely touch count as apart: spans 0 to 10 and 10 to 20 give zero size
        // at 10.
        return right <= left || bottom <= top ? new Rect(left, top, 0, 0) : FromEdges(left, top, right, bottom);
    }

    public Rect Translate(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);

    /// <summary>Scaled about its centre.</summary>
    public Rect ScaleAboutCenter(float scale)
    {
        if (scale == 1f) return this;
        var w = Width * scale;
        var h = Height * scale;
        // Half the size change goes to each side: X 10, width 100 at scale 0.5 gives X 35, width
        // 50, centre still 60.
        return new Rect(X + (Width - w) / 2, Y + (Height - h) / 2, w, h);
    }
}
