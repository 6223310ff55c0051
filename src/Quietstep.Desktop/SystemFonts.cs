/*
 * Picks a font file by testing candidate paths on disk. On Linux fc-match is asked first and fixed
 * paths follow when it gives nothing usable; Windows and macOS go straight to fixed paths. A path
 * is returned only after passing Usable, and null means none passed or the system is another one.
 * Nothing is cached, so each lookup on Linux starts a process.
 */
using System.Diagnostics;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>Finds a font file of this machine for a family and style: fontconfig on Linux, the usual folders elsewhere.</summary>
static class SystemFonts
{
    public static string Find(TextFont font)
    {
        if (OperatingSystem.IsLinux()) return FromFontconfig(font) ?? FirstExisting(LinuxFallbacks(font));
        if (OperatingSystem.IsWindows()) return FirstExisting(WindowsCandidates(font));
        if (OperatingSystem.IsMacOS()) return FirstExisting(MacCandidates(font));
        return null;
    }

    static string FromFontconfig(TextFont font)
    {
        // The default family becomes fontconfig's generic "sans"; in bold italic the pattern is
        // "sans:bold:italic".
        var pattern = (font.Family == TextFont.Default.Family ? "sans" : font.Family)
            + ((font.Style & FontStyle.Bold) != 0 ? ":bold" : "")
            + ((font.Style & FontStyle.Italic) != 0 ? ":italic" : "");
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var path = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) process.Kill();
            // fc-match names its nearest match even for a family that is not installed, so the
            // file may be of another family or of a format Usable turns down.
            return Usable(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A machine without fc-match ends here through Win32Exception, and null sends Find on
            // to the fixed paths.
            return null;
        }
    }

    static bool Usable(string path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The order of the candidates is the order of preference, and later ones are not produced once
    /// one is usable.
    /// </summary>
    static string FirstExisting(IEnumerable<string> candidates) => candidates.FirstOrDefault(Usable);

    static IEnumerable<string> LinuxFallbacks(TextFont font)
    {
        // Only the bold flag counts here: family and italic are ignored, so bold italic gets the
        // upright bold file.
        var bold = (font.Style & FontStyle.Bold) != 0;
        yield return bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return bold ? "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" : "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";
    }

    static IEnumerable<string> WindowsCandidates(TextFont font)
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var bold = (font.Style & FontStyle.Bold) != 0;
        yield return Path.Combine(folder, bold ? "segoeuib.ttf" : "segoeui.ttf");
        yield return Path.Combine(folder, bold ? "arialbd.ttf" : "arial.ttf");
    }

    static IEnumerable<string> MacCandidates(TextFont font)
    {
        var bold = (font.Style & FontStyle.Bold) != 0;
        foreach (var folder in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", "/System/Library/Fonts" })
            yield return Path.Combine(folder, bold ? "Arial Bold.ttf" : "Arial.ttf");
    }
}
