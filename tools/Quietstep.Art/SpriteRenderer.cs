using SkiaSharp;
using Svg.Skia;

namespace Quietstep.Art;

/// <summary>
/// Renders SVG text to PNG bytes at the SVG's own width and height, on a transparent ground.
/// The same text always gives the same bytes: no time stamp or text metadata is written.
/// </summary>
public static class SpriteRenderer
{
    public static byte[] Render(string svgText)
    {
        using var svg = new SKSvg();
        using (var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText)))
            if (svg.Load(stream) == null) throw new InvalidDataException("The SVG could not be read.");
        var picture = svg.Picture ?? throw new InvalidDataException("The SVG drew nothing.");
        var bounds = picture.CullRect;
        var width = (int)Math.Round(bounds.Width);
        var height = (int)Math.Round(bounds.Height);
        if (width <= 0 || height <= 0) throw new InvalidDataException("The SVG has no size.");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return Encode(bitmap);
    }

    public static byte[] Encode(SKBitmap bitmap)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
