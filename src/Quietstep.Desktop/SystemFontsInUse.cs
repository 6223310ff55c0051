using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>The font files the window finds on this machine for its regular and bold text, by file name.</summary>
sealed class SystemFontsInUse : IFontsInUse
{
    IReadOnlyList<string> names;

    public IReadOnlyList<string> FontNames() => names ??=
        new[] { TextFont.Default, TextFont.Default with { Style = FontStyle.Bold } }
            .Select(SystemFonts.Find)
            .Where(path => path != null)
            .Select(Path.GetFileNameWithoutExtension)
            .Distinct(StringComparer.Ordinal)
            .ToList();
}
