/*
 * Loads a content folder's packs, measures each song and prints the figures as a table.
 * CatalogueReport.Of goes from manifest to metadata to zipped audio, then hands the decoded songs
 * to SongAnalysis and the results to ContentRules. Broken rules are collected as text in each
 * PackResult, whereas a missing manifest, song entry or unsupported audio format throws and ends
 * the whole run.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Quietstep.Platform;

namespace Quietstep.Music.Authoring.Analysis;

/// <summary>Every song of a content folder measured, with the rules each pack breaks.</summary>
public sealed class CatalogueReport
{
    public sealed record PackResult(MusicPackMetadata Pack, List<SongAnalysis> Songs, List<string> Failures, double FourGroupChance);

    public readonly List<PackResult> Packs = new();

    /// <summary>
    /// Evaluated afresh on each enumeration, so it follows later changes to Packs.
    /// </summary>
    public IEnumerable<string> Failures => Packs.SelectMany(p => p.Failures);

    /// <summary>Reads the manifest and every pack it lists; songs are decoded and measured in parallel.</summary>
    public static CatalogueReport Of(string contentFolder)
    {
        var manifest = PackWriter.ReadManifest(Path.Combine(contentFolder, ContentFiles.ManifestFileName))
            ?? throw new FileNotFoundException("No manifest in '" + contentFolder + "'.");
        var report = new CatalogueReport();
        foreach (var pack in manifest.MusicPackMetadatas)
        {
            var json = MusicJson.Create();
            var asset = json.Deserialize<MusicMetadataAsset>(File.ReadAllText(Path.Combine(contentFolder, pack.PackId + ContentFiles.MetadataExtension)))
                ?? throw new InvalidDataException("No song metadata for '" + pack.PackId + "'.");
            using var zip = ZipFile.OpenRead(Path.Combine(contentFolder, pack.PackId));
            // ToList reads every entry here, on one thread, because a ZipArchive must not be read
            // from several threads at once. The parallel loop below then touches only byte arrays.
            var audio = asset.MusicMetadata.Select(m =>
            {
                using var entry = zip.GetEntry(m.SongPath)?.Open() ?? throw new InvalidDataException(pack.PackId + " has no '" + m.SongPath + "'.");
                var bytes = new MemoryStream();
                entry.CopyTo(bytes);
                return (m.SongName, Bytes: bytes.ToArray());
            }).ToList();
            var songs = new SongAnalysis[audio.Count];
            // Each pass writes only its own slot, so the songs keep their metadata order without a
            // lock. An exception thrown inside reaches the caller wrapped in an
            // AggregateException.
            Parallel.For(0, audio.Count, i =>
            {
                var info = AudioFormats.Read(audio[i].Bytes);
                var pcm = info?.Format == "qoa" ? QoaFormat.Decode(audio[i].Bytes) : null;
                // An unrecognised file leaves pcm null, so the first test short-circuits before
                // info is dereferenced.
                if (pcm == null || info!.Channels != 1) throw new InvalidDataException(pack.PackId + "/" + audio[i].SongName + " is not mono QOA; the check reads only that.");
                songs[i] = SongAnalysis.Of(audio[i].SongName, pcm, info.SampleRate);
            });
            var list = songs.ToList();
            // The 4 is the group count that the last line of each pack's table names; a pack with
            // fewer songs gets a chance of 0.
            report.Packs.Add(new PackResult(pack, list, ContentRules.CheckPack(pack.PackId, list), ContentRules.ChanceOfLookalikes(list, 4)));
        }
        return report;
    }

    /// <summary>One line per song: pack, song, tempo, gap to the nearest tempo, groove likeness, loudness, peak.</summary>
    public string Table()
    {
        var text = new StringBuilder();
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-16} {1,-22} {2,7} {3,8} {4,7} {5,7} {6,6}", "pack", "song", "BPM", "nearest", "groove", "LUFS", "peak"));
        foreach (var pack in Packs)
        {
            foreach (var s in pack.Songs)
            {
                var others = pack.Songs.Where(o => o != s).ToList();
                // A lone song has no neighbour, and Min would throw on the empty list, so its gap
                // is NaN.
                var gap = others.Count == 0 ? double.NaN : others.Min(o => TempoEstimator.Gap(s.Tempo, o.Tempo));
                // Groove likeness matters only against songs too close in tempo to tell apart by it.
                var close = others.Where(o => TempoEstimator.Gap(s.Tempo, o.Tempo) < ContentRules.MinTempoGap).ToList();
                // Shows the worst case, the most alike groove among the close songs; a dash means
                // tempo alone sets this song apart.
                var groove = close.Count == 0 ? "-" : close.Max(o => s.GrooveSimilarity(o)).ToString("0.00", CultureInfo.InvariantCulture);
                text.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-16} {1,-22} {2,7:0.0} {3,7:0.0}% {4,7} {5,7:0.0} {6,6:0.0}",
                    pack.Pack.PackId, Trim(s.Name, 22), s.Tempo, 100 * gap, groove, s.Lufs, s.TruePeak));
            }
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-16} chance that a 4-group round draws a lookalike pair: {1:0.000}", pack.Pack.PackId, pack.FourGroupChance));
        }
        return text.ToString();
    }

    /// <summary>
    /// The ellipsis counts towards the length: at 22, a longer name keeps 21 characters, so the
    /// columns stay aligned.
    /// </summary>
    static string Trim(string s, int length) => s.Length <= length ? s : s[..(length - 1)] + "…";
}
