using System.Numerics;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// Draws a texture cut in three by three: the corners at a fixed size, the edges stretched one
/// way and the middle both ways. The texture's own cut lies a third of the way in from each side.
/// </summary>
static class NinePatch
{
    public static void Draw(Texture2D texture, Rectangle dest, float border, Color tint)
    {
        float sw = texture.Width / 3f, sh = texture.Height / 3f;
        var bx = Math.Min(border, dest.Width / 2);
        var by = Math.Min(border, dest.Height / 2);
        float[] srcX = { 0, sw, texture.Width - sw, texture.Width };
        float[] srcY = { 0, sh, texture.Height - sh, texture.Height };
        float[] dstX = { dest.X, dest.X + bx, dest.X + dest.Width - bx, dest.X + dest.Width };
        float[] dstY = { dest.Y, dest.Y + by, dest.Y + dest.Height - by, dest.Y + dest.Height };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var w = dstX[col + 1] - dstX[col];
                var h = dstY[row + 1] - dstY[row];
                if (w <= 0 || h <= 0) continue;
                var source = new Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
                Raylib.DrawTexturePro(texture, source, new Rectangle(dstX[col], dstY[row], w, h), Vector2.Zero, 0, tint);
            }
    }
}
