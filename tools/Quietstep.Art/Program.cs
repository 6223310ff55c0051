/*
 * Command line that turns a folder of SVG sources into separate PNG files or one sheet. Main picks
 * the command by its name and exact argument count; both commands get their sprites from
 * ArtFolder.Render.
 */
namespace Quietstep.Art;

public static class Program
{
    const string Usage = """
        usage:
          Quietstep.Art render ARTDIR OUTDIR
              renders every SVG source of ARTDIR to PNG sprites in OUTDIR, removing sprites there that no source makes
          Quietstep.Art sheet ARTDIR OUTFILE
              renders every sprite onto one PNG sheet
        """;

    /// <summary>
    /// Returns 0 on success, 1 when reading, rendering or writing fails in an expected way, and 2
    /// for a wrong command line.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 3 && args[0] == "render") return RenderAll(args[1], args[2]);
            if (args.Length == 3 && args[0] == "sheet") return Sheet(args[1], args[2]);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Xml.XmlException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static int RenderAll(string art, string folder)
    {
        Directory.CreateDirectory(folder);
        // Everything is rendered before the output folder is touched, so a broken source throws
        // while the old sprites are still in place.
        var sprites = ArtFolder.Render(art);
        var names = sprites.Select(s => s.Name + ".png").ToHashSet(StringComparer.Ordinal);
        foreach (var stale in Directory.EnumerateFiles(folder, "*.png"))
            if (!names.Contains(Path.GetFileName(stale))) File.Delete(stale);
        foreach (var (name, png) in sprites)
        {
            var path = Path.Combine(folder, name + ".png");
            // An unchanged sprite is not rewritten, so its file time stays as it was.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(png)) File.WriteAllBytes(path, png);
        }
        Console.WriteLine("rendered " + sprites.Count + " sprites into " + folder);
        return 0;
    }

    static int Sheet(string art, string file)
    {
        // The full path is taken first because a bare file name has no folder part; the result is
        // null only for a root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(file, ArtSheet.Compose(ArtFolder.Render(art)));
        return 0;
    }
}
