using System.Numerics;
using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// The window's fonts, loaded on first use with every character the game's texts use: Latin
/// with its accents, the no-break space, dashes, quotes and the ellipsis. Large text is drawn
/// from a second, larger atlas of the plain characters so counters and codes stay sharp.
/// </summary>
sealed class FontLibrary : IDisposable
{
    const int SmallAtlasSize = 64;
    const int LargeAtlasSize = 200;
    const float LargeTextFromPixels = 96;

    static readonly int[] AllCodepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192 })
        // The stand-in symbols of the screens: the menu button and the hint arrows.
        .Concat(new[] { 0x2261, 0x25B2, 0x25BC })
        .ToArray();

    /// <summary>Whether the window's text draws this character (rather than a question mark).</summary>
    internal static bool Covers(char c) => Array.IndexOf(AllCodepoints, c) >= 0;

    static readonly int[] PlainCodepoints = Enumerable.Range(32, 95).Append(0xA0).Append(0x2026).ToArray();

    readonly Dictionary<(TextFont, bool Large), Font> fonts = new();
    readonly HashSet<TextFont> reported = new();
    readonly Dictionary<uint, Rectangle> whitePixels = new();

    /// <summary>The font for text of this size in pixels.</summary>
    public Font Get(TextFont font, string text, float pixelSize)
    {
        var large = pixelSize > LargeTextFromPixels && IsPlain(text);
        if (fonts.TryGetValue((font, large), out var loaded)) return loaded;
        loaded = Load(font, large);
        fonts[(font, large)] = loaded;
        return loaded;
    }

    public Vector2 Measure(TextFont font, string text, float size, float spacing) =>
        Raylib.MeasureTextEx(Get(font, text, size), text, size, spacing);

    Font Load(TextFont font, bool large)
    {
        var path = SystemFonts.Find(font);
        if (path == null)
        {
            if (reported.Add(font)) Log.Warning("No system font found for " + font.Family + " " + font.Style + "; using raylib's built-in font.");
            return Raylib.GetFontDefault();
        }
        var codepoints = large ? PlainCodepoints : AllCodepoints;
        var loaded = Raylib.LoadFontEx(path, large ? LargeAtlasSize : SmallAtlasSize, codepoints, codepoints.Length);
        if (loaded.GlyphCount == 0)
        {
            if (reported.Add(font)) Log.Warning("Font file '" + path + "' could not be loaded; using raylib's built-in font.");
            return Raylib.GetFontDefault();
        }
        FindWhitePixel(loaded);
        // Small text is drawn from a much larger atlas: mipmaps keep it from shimmering. The
        // nearest mipmap, smoothed within itself, looks the same at these sizes as blending two
        // and costs less where the rendering is done in software.
        Raylib.GenTextureMipmaps(ref loaded.Texture);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        return loaded;
    }

    /// <summary>
    /// Where shapes can sample white in the font's atlas; null when it has no white square.
    /// The place has (almost) no size, so every corner of a shape samples the middle of the same
    /// white pixel and even the thinnest sliver of a rounded corner stays in the full-size image.
    /// </summary>
    public Rectangle? WhitePixel(Font font) => whitePixels.TryGetValue(font.Texture.Id, out var pixel) ? pixel : null;

    /// <summary>raylib leaves a small white square in the atlas's last corner; checked, not assumed.</summary>
    void FindWhitePixel(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            int x = image.Width - 2, y = image.Height - 2;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    var c = Raylib.GetImageColor(image, x + dx, y + dy);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return;
                }
            whitePixels[font.Texture.Id] = new Rectangle(x + 0.49f, y + 0.49f, 0.02f, 0.02f);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static bool IsPlain(string text)
    {
        foreach (var c in text)
            if ((c < 32 || c > 126) && c != '\u00a0' && c != '\u2026') return false;
        return true;
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
        whitePixels.Clear();
    }
}
