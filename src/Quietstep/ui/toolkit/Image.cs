using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>A sprite drawn over the element's box, tinted by its swatch.</summary>
public class Image : Element
{
    public Image(string name = null, Sprite sprite = null) : base(name)
    {
        Sprite = sprite;
    }

    public Sprite Sprite;

    /// <summary>Fit the sprite inside the box keeping its proportions, instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>Makes the layout's size the sprite's own size, about the same anchor point.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Layout = Layout.WithSize(Sprite.Width, Sprite.Height);
    }

    protected override bool BlocksTouchesByDefault => true;

    protected internal override void Draw(ICanvas canvas)
    {
        if (Sprite == null || Tint.A <= 0) return;
        var box = Rect;
        if (PreserveAspect && Sprite.Width > 0 && Sprite.Height > 0 && box.Width > 0 && box.Height > 0)
        {
            var scale = Math.Min(box.Width / Sprite.Width, box.Height / Sprite.Height);
            var w = Sprite.Width * scale;
            var h = Sprite.Height * scale;
            box = new Rect(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
        }
        canvas.DrawImage(Sprite.Name, box, Tint, Rotation);
    }
}
