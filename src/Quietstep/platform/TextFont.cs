namespace Quietstep.Platform;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>A font by family name and style; the platform maps it to a font file it has.</summary>
public readonly record struct TextFont(string Family, FontStyle Style = FontStyle.Normal)
{
    public static readonly TextFont Default = new("Sans");
    public static readonly TextFont DefaultBold = new("Sans", FontStyle.Bold);
}
