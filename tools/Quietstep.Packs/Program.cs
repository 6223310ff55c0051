/*
 * Command line for building a music pack from a folder, synthesising the demo catalogue and
 * checking a catalogue's songs. Main dispatches on the first argument; each command reads its
 * options through Options and returns the exit code. Refusals deeper down are thrown as
 * exceptions, which Main turns into a message on the error stream. Build delegates to
 * FolderPackBuilder, Demo to DemoCatalogue, and Check to CatalogueReport.
 */
using System.Diagnostics;
using System.Globalization;
using Quietstep.Music;
using Quietstep.Music.Authoring;
using Quietstep.Music.Authoring.Analysis;

namespace Quietstep.Packs;

public static class Program
{
    const string Usage = """
        usage:
          Quietstep.Packs build DIR --id ID --name NAME [--out FOLDER] [--manifest FILE]
                [--description TEXT] [--category TEXT] [--list-order N] [--game-modes A,B]
                [--modifiers A,B] [--recommended A,B] [--date-range yyyy-MM-dd|yyyy-MM-dd] [--no-normalise]
              makes pack ID from every audio file in DIR (ogg, mp3, wav, flac, qoa) and writes
              FOLDER/ID, FOLDER/ID_metadata.json and its entry in FOLDER/MusicPacksManifest.json;
              16-bit WAV and QOA songs are levelled to the catalogue's loudness (-16 LUFS, true peak
              under -1 dBFS) unless --no-normalise is given
          Quietstep.Packs demo [--out FOLDER] [--only ID,ID]
              synthesises the default catalogue (or only the named packs) into FOLDER
          Quietstep.Packs check [--content FOLDER]
              measures every song of the content FOLDER (default: a freshly synthesised demo
              catalogue): prints pack, song, tempo, nearest tempo gap, groove likeness, loudness and
              peak, then every rule broken; exits 1 when one is
        """;

    /// <summary>
    /// Returns 0 on success, 2 when only the usage text is shown, and 1 for other expected
    /// failures. Exceptions of types not caught here end the process unhandled.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return args.Length == 0 ? Fail(Usage) : args[0] switch
            {
                "build" => Build(args),
                "demo" => Demo(args),
                "check" => Check(args),
                _ => Fail(Usage),
            };
        }
        catch (PackBuildException e)
        {
            return Fail("error: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return Fail("error: " + e.Message);
        }
    }

    static int Build(string[] args)
    {
        // The folder has to come straight after the command; an option in its place means it was
        // left out.
        if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) return Fail(Usage);
        var options = Options(args, 2);
        // This message has more than the usage text in it, so Fail returns 1 here, not 2.
        if (!options.TryGetValue("id", out var id) || !options.TryGetValue("name", out var name))
            return Fail("error: build needs --id and --name.\n" + Usage);
        var pack = new MusicPackMetadata { PackId = id, PackName = name };
        // Only options that were given are assigned, so the others keep the defaults of
        // MusicPackMetadata. The variable v is reused by each lookup below and is read only when
        // that lookup succeeds.
        if (options.TryGetValue("description", out var v)) pack.PackDescription = v;
        if (options.TryGetValue("category", out v)) pack.PackCategory = v;
        if (options.TryGetValue("list-order", out v))
            pack.ListOrder = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var order) ? order : throw new PackBuildException("--list-order must be a whole number.");
        if (options.TryGetValue("game-modes", out v)) pack.GameModes = List(v);
        if (options.TryGetValue("modifiers", out v)) pack.GameModeModifiers = List(v);
        if (options.TryGetValue("recommended", out v)) pack.RecommendedGameModes = List(v);
        if (options.TryGetValue("date-range", out v)) pack.AvailableDateRange = v;
        // Checked before the builder runs, because the id becomes part of the output file names.
        if (!ContentFiles.IsUsablePackId(id))
            throw new PackBuildException("'" + id + "' can't be used as a pack id: use letters, digits, '_', '-' and '.'.");

        var builder = new FolderPackBuilder
        {
            Normalise = !options.ContainsKey("no-normalise"),
            SourceFolder = args[1],
            OutputFolder = options.GetValueOrDefault("out", "."),
            ManifestPath = options.GetValueOrDefault("manifest"),
            Pack = pack,
        };
        var built = builder.Build();
        // Printed after Build, since levelling adds warnings while the pack is being written. They
        // go to the error stream, which leaves standard output to the result; if Build throws,
        // they are not printed.
        foreach (var w in builder.Warnings) Console.Error.WriteLine("warning: " + w);
        Console.WriteLine("built pack '" + built.PackId + "': " + built.SongAmount + " songs, " + built.PackSize + " bytes, MD5 " + built.PackChecksum);
        Console.WriteLine(MusicJson.Serialize(built, indented: true));
        return 0;
    }

    static int Demo(string[] args)
    {
        var options = Options(args, 1);
        var folder = options.GetValueOrDefault("out", ".");
        // Null, when the option is absent, stands for the whole catalogue; it also leaves unknown
        // null, which skips the refusal below.
        var only = options.TryGetValue("only", out var v) ? List(v) : null;
        var unknown = only?.Except(DemoCatalogue.PackIds).ToList();
        // Refused before Generate is called, so a mistyped id writes nothing, not even the valid
        // packs named beside it.
        if (unknown is { Count: > 0 })
            throw new PackBuildException("The demo catalogue has no pack '" + string.Join("', '", unknown) + "'; it has '" + string.Join("', '", DemoCatalogue.PackIds) + "'.");
        var watch = Stopwatch.StartNew();
        var manifest = DemoCatalogue.Generate(folder, only);
        foreach (var p in manifest.MusicPackMetadatas)
            Console.WriteLine(p.PackId + ": " + p.SongAmount + " songs, " + p.PackSize + " bytes, MD5 " + p.PackChecksum);
        Console.WriteLine("demo catalogue written to " + Path.GetFullPath(folder) + " in " + watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        return 0;
    }

    static int Check(string[] args)
    {
        var options = Options(args, 1);
        var folder = options.GetValueOrDefault("content");
        // Set only when this method makes the folder itself. The finally block deletes by this
        // variable, so a folder given with --content is never removed.
        string? temporary = null;
        if (folder == null)
        {
            folder = temporary = Path.Combine(Path.GetTempPath(), "quietstep-check-" + Guid.NewGuid().ToString("N"));
            DemoCatalogue.Generate(folder);
        }
        try
        {
            var report = CatalogueReport.Of(folder);
            Console.Write(report.Table());
            // Copied to a list because it is used three times: to print, to count and to choose
            // the exit code.
            var failures = report.Failures.ToList();
            foreach (var f in failures) Console.WriteLine("broken: " + f);
            Console.WriteLine(failures.Count == 0 ? "content check passed" : failures.Count + " rules broken");
            return failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            if (temporary != null) Directory.Delete(temporary, recursive: true);
        }
    }

    /// <summary>
    /// Reads name and value pairs from the given index on; keys lose their leading dashes, and a
    /// repeated option keeps its last value. "--out x --no-normalise" gives "out" = "x" and
    /// "no-normalise" = "".
    /// </summary>
    static Dictionary<string, string> Options(string[] args, int from)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = from; i < args.Length; i++)
        {
            // The one option without a value. Its presence is what counts, so Build tests for the
            // key; without this case the next argument would be swallowed as its value.
            if (args[i] == "--no-normalise")
            {
                options["no-normalise"] = "";
                continue;
            }
            // Also refuses an option at the very end, which has no value to take.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new PackBuildException("Unexpected argument '" + args[i] + "'; options are written --name value.");
            // The increment steps over the value, which is taken as it stands even if it starts
            // with dashes.
            options[args[i][2..]] = args[++i];
        }
        return options;
    }

    /// <summary>
    /// Blanks around items and empty items are dropped: "A, B,,C" gives A, B and C.
    /// </summary>
    static List<string> List(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>
    /// Tells bare usage from other errors by comparing the text, so a caller that wants exit code 2
    /// has to pass Usage unchanged.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return message == Usage ? 2 : 1;
    }
}
