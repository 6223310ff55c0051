namespace Quietstep.Platform;

/// <summary>A colour as four channels from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>From "#rrggbb" or "#rrggbbaa" (the leading # optional); null when the text is not such a colour.</summary>
    public static Rgba? ParseHex(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var hex = text[0] == '#' ? text.Substring(1) : text;
        if (hex.Length != 6 && hex.Length != 8) return null;
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return null;
        if (hex.Length == 6) v = (v << 8) | 0xff;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Six hexadecimal digits of red, green and blue, lower case, no #.</summary>
    public string ToHexRgb() => Byte(R).ToString("x2") + Byte(G).ToString("x2") + Byte(B).ToString("x2");

    public static byte Byte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public static Rgba Lerp(Rgba from, Rgba to, float t) => new(
        from.R + (to.R - from.R) * t,
        from.G + (to.G - from.G) * t,
        from.B + (to.B - from.B) * t,
        from.A + (to.A - from.A) * t);

    public static float SquaredDistance(Rgba a, Rgba b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da;
    }

    public Rgba WithAlpha(float alpha) => new(R, G, B, alpha);

    public Rgba Multiply(Rgba other) => new(R * other.R, G * other.G, B * other.B, A * other.A);
}
