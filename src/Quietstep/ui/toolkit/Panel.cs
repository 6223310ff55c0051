using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>A box that holds other elements; with a swatch it draws a (rounded) background and stops touches.</summary>
public class Panel : Element
{
    public Panel(string name = null) : base(name) { }

    public float CornerRadius;

    /// <summary>When set, the background is this sprite instead of a (rounded) box.</summary>
    public SlicedSprite Sprite;

    protected override bool BlocksTouchesByDefault => Color != null;

    protected internal override void Draw(ICanvas canvas)
    {
        if (Color == null || Tint.A <= 0) return;
        if (Sprite != null) Sprite.Draw(canvas, Rect, Tint, Rgba.White);
        else if (CornerRadius > 0) canvas.FillRoundedRectangle(Rect, CornerRadius, Tint);
        else canvas.FillRectangle(Rect, Tint, Rotation);
    }
}
