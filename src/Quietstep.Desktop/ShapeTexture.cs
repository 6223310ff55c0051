using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// Which texture raylib draws shapes with. Small shapes among texts take a white pixel of the
/// last font's atlas, so texts and the panels, rows and pills around them stay one draw instead
/// of a draw per change of texture; in software rendering each such change costs more than the
/// pixels. Large fills take the plain white texture, which is cheaper to fill with.
/// </summary>
sealed class ShapeTexture
{
    /// <summary>Fills of at least this many pixels take the plain texture.</summary>
    public const float LargeFillPixels = 20000;

    static readonly Rectangle plainCorner = new(0, 0, 1, 1);
    uint current;

    public ShapeTexture() => current = Rlgl.GetTextureIdDefault();

    /// <summary>After a text drawn from this texture (a font's atlas): shapes follow it into the texture when it has a white pixel.</summary>
    public void Follow(Texture2D texture, Rectangle? whitePixel)
    {
        if (whitePixel is not Rectangle pixel || texture.Id == current) return;
        Raylib.SetShapesTexture(texture, pixel);
        current = texture.Id;
    }

    /// <summary>Before a fill of this many pixels.</summary>
    public void BeforeFill(float pixels)
    {
        if (pixels >= LargeFillPixels) UsePlain();
    }

    public void UsePlain()
    {
        var plain = Rlgl.GetTextureIdDefault();
        if (current == plain) return;
        Raylib.SetShapesTexture(new Texture2D { Id = plain, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, plainCorner);
        current = plain;
    }
}
