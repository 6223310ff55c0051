using Quietstep.Platform;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Who made the game and what it is built with, for the credits of the phone and the big screen.
/// The libraries are named with the licences their packages declare; the fonts are the ones this
/// machine draws with.
/// </summary>
public static class CreditsText
{
    public static readonly IReadOnlyList<string> Libraries = new[]
    {
        "Raylib-cs 7.0.2 (Zlib) with raylib 5.5 (zlib/libpng): window, drawing, input and sound",
        "Newtonsoft.Json 13.0.4 (MIT): the party records and the catalogue",
        "Microsoft.Data.Sqlite 10.0.1 (MIT) and SQLitePCLRaw 2.1.11 (Apache-2.0) with SQLite (public domain): the party server's database",
        "System.CommandLine 2.0.0 (MIT): the command lines",
    };

    public const string OwnWork = "Game, code, artwork, music and interface sounds: the Quietstep team";
    public const string Music = "Every song and sound is synthesised by our own code, so the music is ours too";
    public const string Artwork = "Artwork: icons, patterns and the title mark are our own drawings, written as SVG and rendered by our own tool with Svg.Skia 5.2.3 (MIT) and SkiaSharp (MIT)";
    public const string Voice = "Voice-over: spoken by espeak-ng (GPL-3.0-or-later), recorded once and shipped as sound files";

    /// <summary>The fonts line: the machine's fonts by name when the host knows them.</summary>
    public static string Fonts(ClientContext context)
    {
        var names = context.Get<IFontsInUse>()?.FontNames() ?? Array.Empty<string>();
        return names.Count == 0
            ? "Text: the fonts found on this computer, each under its own licence, or raylib's built-in font"
            : "Text: " + string.Join(", ", names) + ", found on this computer, each under its own licence";
    }

    /// <summary>Who made what: our work, the music, the voice and the fonts.</summary>
    public static string MadeBy(ClientContext context) => OwnWork + "\n" + Artwork + "\n" + Music + "\n" + Voice + "\n" + Fonts(context);

    /// <summary>The libraries the game ships with.</summary>
    public static string BuiltWith() => "Built with:\n" + string.Join("\n", Libraries);

    /// <summary>The whole credits text, one line per item.</summary>
    public static string Build(ClientContext context) => MadeBy(context) + "\n\n" + BuiltWith();
}
