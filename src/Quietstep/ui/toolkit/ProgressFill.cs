using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A part of the box filled in its swatch's colour: empty at 0, full at 1.</summary>
public class ProgressFill : Element
{
    float fill;

    public ProgressFill(string name = null) : base(name) { }

    public FillDirection Direction = FillDirection.LeftToRight;

    public float Fill
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of the box that is filled.</summary>
    public Rect FilledRect => Direction switch
    {
        FillDirection.RightToLeft => new Rect(Rect.Right - Rect.Width * fill, Rect.Y, Rect.Width * fill, Rect.Height),
        FillDirection.BottomToTop => new Rect(Rect.X, Rect.Bottom - Rect.Height * fill, Rect.Width, Rect.Height * fill),
        FillDirection.TopToBottom => new Rect(Rect.X, Rect.Y, Rect.Width, Rect.Height * fill),
        _ => new Rect(Rect.X, Rect.Y, Rect.Width * fill, Rect.Height),
    };

    protected internal override void Draw(ICanvas canvas)
    {
        if (fill <= 0 || Tint.A <= 0) return;
        canvas.FillRectangle(FilledRect, Tint);
    }
}
