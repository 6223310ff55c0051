/*
 * Lays sprites out in a grid of fixed width and returns the sheet as PNG bytes. Compose sizes the
 * bitmap from the sprite count, decodes and draws each sprite in list order, then hands the bitmap
 * to SpriteRenderer.Encode.
 */
using SkiaSharp;

namespace Quietstep.Art;

/// <summary>Every rendered sprite on one dark sheet, in name order, each scaled into an equal cell.</summary>
public static class ArtSheet
{
    public const int Cell = 200, Gap = 16, Columns = 12;
    static readonly SKColor Ground = SKColor.Parse("#250b47");

    public static byte[] Compose(IReadOnlyList<(string Name, byte[] Png)> sprites)
    {
        // Division rounded up: 12 sprites give 1 row, 13 give 2. None gives 0, which the height
        // below raises to 1.
        var rows = (sprites.Count + Columns - 1) / Columns;
        var width = Columns * (Cell + Gap) + Gap;
        var height = Math.Max(1, rows) * (Cell + Gap) + Gap;
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(Ground);
            using var paint = new SKPaint { IsAntialias = true };
            using var cellPaint = new SKPaint { Color = new SKColor(0x3f, 0x1b, 0x70) };
            for (var i = 0; i < sprites.Count; i++)
            {
                using var image = SKBitmap.Decode(sprites[i].Png);
                var x = Gap + i % Columns * (Cell + Gap);
                var y = Gap + i / Columns * (Cell + Gap);
                canvas.DrawRect(new SKRect(x, y, x + Cell, y + Cell), cellPaint);
                // The smaller ratio keeps the proportions: a 400 by 100 sprite scales by 0.5 to
                // 200 by 50 and sits 75 pixels down its cell. Small sprites are enlarged.
                var scale = Math.Min((float)Cell / image.Width, (float)Cell / image.Height);
                var w = image.Width * scale;
                var h = image.Height * scale;
                var rect = SKRect.Create(x + (Cell - w) / 2, y + (Cell - h) / 2, w, h);
                using var texture = SKImage.FromBitmap(image);
                canvas.DrawImage(texture, rect, new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
            canvas.Flush();
        }
        return SpriteRenderer.Encode(sheet);
    }
}
