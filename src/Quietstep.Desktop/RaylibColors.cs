/*
 * Converts the platform's colour to raylib's, passing each channel through Rgba.Byte.
 */
using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

static class RaylibColors
{
    public static Color ToRaylib(this Rgba c) => new(Rgba.Byte(c.R), Rgba.Byte(c.G), Rgba.Byte(c.B), Rgba.Byte(c.A));
}
