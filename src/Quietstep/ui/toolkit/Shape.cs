/*
 * Fills the element's box in its tint, picking the canvas call from Kind on every Draw and drawing
 * nothing at zero alpha.
 */
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,

    /// <summary>Ends rounded fully: a circle when square.</summary>
    Pill,
}

/// <summary>A filled shape in its swatch's colour.</summary>
public class Shape : Element
{
    public Shape(string name = null, ShapeKind kind = ShapeKind.Rectangle) : base(name)
    {
        Kind = kind;
    }

    public ShapeKind Kind;
    public float CornerRadius = 24f;

    protected override bool BlocksTouchesByDefault => true;

    protected internal override void Draw(ICanvas canvas)
    {
        if (Tint.A <= 0) return;
        switch (Kind)
        {
            case ShapeKind.RoundedRectangle:
                canvas.FillRoundedRectangle(Rect, CornerRadius, Tint);
                break;
            case ShapeKind.Pill:
                // Half the shorter side makes the short ends half circles: a 200 by 60 box gets
                // radius 30.
                canvas.FillRoundedRectangle(Rect, Math.Min(Rect.Width, Rect.Height) / 2, Tint);
                break;
            // Only this branch passes Rotation on; the rounded kinds are drawn without it.
            default:
                canvas.FillRectangle(Rect, Tint, Rotation);
                break;
        }
    }
}
