namespace Quietstep.Desktop;

/// <summary>The window's pixels at one frame, four bytes (red, green, blue, alpha) a pixel, rows from the top.</summary>
public sealed record ScreenCapture(int Width, int Height, byte[] Pixels)
{
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }
}
