/*
 * Turns a folder of songs into a pack and enters it in a manifest. Build calls ReadSongs, which
 * walks the folder, follows links and reads each file's audio details; Describe then derives names
 * and an id from each path. Build hands PackWriter a list of entries whose streams are opened on
 * demand, so song data is read again while the pack is written. Set the public fields before
 * calling Build, and read Warnings after it, as levelling can add some during writing.
 */
using System.Globalization;
using System.Text;
using Quietstep.Music;
using Quietstep.Music.Authoring;
using Quietstep.Platform;

namespace Quietstep.Packs;

/// <summary>Makes a Music Pack from every audio file in a folder (and its subfolders).</summary>
public sealed class FolderPackBuilder
{
    public const double RecommendedSongSeconds = 120;

    public string? SourceFolder;
    public string OutputFolder = ".";
    /// <summary>
    /// When null, the manifest with the catalogue's standard file name in OutputFolder is used.
    /// </summary>
    public string? ManifestPath;
    public MusicPackMetadata Pack = new();
    /// <summary>Level every song to the catalogue's loudness (where its format allows); off keeps the files as they are.</summary>
    public bool Normalise = true;
    public readonly List<string> Warnings = new();

    public sealed record SourceSong(string RelativePath, string FullPath, AudioInfo Info);

    public MusicPackMetadata Build()
    {
        var songs = ReadSongs();
        var entries = new List<PackSong>();
        // Maps each song id to the path that took it, so that a clash can name both files.
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var song in songs)
        {
            var metadata = Describe(song);
            // Different paths can give the same id: "A-b.mp3" and "a_b.wav" both end in "a_b",
            // because Slug flattens punctuation and the extension is dropped.
            if (ids.TryGetValue(metadata.SongId, out var other))
                throw new PackBuildException("Song id '" + metadata.SongId + "' would be used by both '" + other + "' and '" + song.RelativePath + "'; rename one of them.");
            ids[metadata.SongId] = song.RelativePath;
            if (song.Info.LengthSeconds < RecommendedSongSeconds)
                Warnings.Add("'" + song.RelativePath + "' is only " + song.Info.LengthSeconds.ToString("0.0", CultureInfo.InvariantCulture)
                    + " s long; the longest dance with its reveal needs " + RecommendedSongSeconds + " s.");
            // A local of this loop pass, so each delayed stream below opens its own song.
            var path = song.FullPath;
            if (!Normalise) entries.Add(new PackSong(metadata, () => File.OpenRead(path)));
            else if (song.Info.Format is "wav" or "qoa") entries.Add(new PackSong(metadata, () => LevelledOrAsItIs(path)));
            else
            {
                Warnings.Add("'" + song.RelativePath + "' goes in at its own loudness: only WAV and QOA songs can be levelled here.");
                entries.Add(new PackSong(metadata, () => File.OpenRead(path)));
            }
        }
        // The pack is written before the manifest is changed; if writing throws, the manifest gets
        // no entry for it.
        var pack = PackWriter.Write(OutputFolder, Pack, entries);
        PackWriter.AddToManifest(ManifestPath ?? Path.Combine(OutputFolder, DemoCatalogue.ManifestFileName), pack);
        return pack;
    }

    /// <summary>
    /// Runs when the writer opens the song, not while Build collects entries. Level gives null for
    /// a song it cannot level, and the unchanged bytes are then used with a warning.
    /// </summary>
    Stream LevelledOrAsItIs(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var levelled = SongLevelling.Level(bytes);
        if (levelled == null) Warnings.Add("'" + path + "' goes in at its own loudness: only 16-bit WAV and QOA songs can be levelled here.");
        return new MemoryStream(levelled ?? bytes, writable: false);
    }

    /// <summary>Every file under the folder, checked to be readable audio that lies inside the folder.</summary>
    public List<SourceSong> ReadSongs()
    {
        if (string.IsNullOrEmpty(SourceFolder) || !Directory.Exists(SourceFolder))
            throw new PackBuildException("Folder '" + SourceFolder + "' does not exist.");
        // The root is resolved in the same way as the entries, or the inside-the-folder test in
        // Walk would fail for a source folder that is itself reached through a link.
        var root = RealPath(new DirectoryInfo(SourceFolder));
        var files = new List<(string Relative, string Full)>();
        Walk(new DirectoryInfo(SourceFolder), "", root, files);
        if (files.Count == 0) throw new PackBuildException("Folder '" + SourceFolder + "' holds no audio files.");

        var songs = new List<SourceSong>();
        // Sorted once more over the whole relative path, so the song order does not depend on the
        // file system or the order of the walk.
        foreach (var (relative, full) in files.OrderBy(f => f.Relative, StringComparer.Ordinal))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackBuildException("Can't read '" + relative + "': " + e.Message);
            }
            // A file that is not audio stops the build instead of being skipped, so a cover image
            // or text file in the folder is refused too.
            var info = AudioFormats.Read(bytes)
                ?? throw new PackBuildException("'" + relative + "' is not an audio file this tool understands (ogg, mp3, wav, flac or qoa), or it is damaged.");
            songs.Add(new SourceSong(relative, full, info));
        }
        return songs;
    }

    /// <summary>
    /// Adds files to the caller's list, each with its path as seen under the source folder and its
    /// real location. Relative paths use "/" on each platform, which keeps ids and sort order the
    /// same.
    /// </summary>
    static void Walk(DirectoryInfo folder, string prefix, string root, List<(string, string)> files)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            if (entry.Name.StartsWith('.')) continue; // hidden files, editor and system leftovers
            var relative = prefix + entry.Name;
            var real = RealPath(entry);
            // The separator is part of the test: with root "/music/a", the path "/music/ab/x.wav"
            // would otherwise pass as inside.
            if (!real.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new PackBuildException("'" + relative + "' points outside the folder '" + root + "'.");
            // The second test catches a link that leads to a folder but is not listed as one.
            if (entry is DirectoryInfo sub || Directory.Exists(real))
                Walk(new DirectoryInfo(real), relative + "/", root, files);
            else files.Add((relative, real));
        }
    }

    /// <summary>The path with every link along it followed.</summary>
    static string RealPath(FileSystemInfo entry) => RealPath(entry.FullName, 0);

    /// <summary>
    /// Rebuilds the path part by part and replaces each link by its resolved target before adding
    /// the next part. With "/m/link" pointing to "../n", "/m/link/x.wav" becomes "/n/x.wav". The
    /// depth counts nested links, so links that lead back to each other end in an error rather than
    /// endless recursion.
    /// </summary>
    static string RealPath(string path, int depth)
    {
        if (depth > 40) throw new PackBuildException("Too many links along '" + path + "'.");
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var target = new FileInfo(current).LinkTarget;
            // A relative target is meant from the folder that holds the link, not from the working
            // directory.
            if (target != null)
                current = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(Path.GetDirectoryName(current)!, target), depth + 1);
        }
        return current;
    }

    MusicMetadata Describe(SourceSong song)
    {
        var name = Path.GetFileNameWithoutExtension(song.RelativePath);
        // "03 - Artist - Title" and "Artist - Title" give the artist; a leading track number is dropped.
        var trimmed = name.TrimStart("0123456789".ToCharArray()).TrimStart(' ', '.', '-', '_');
        // A name made only of digits and separators, such as "1999", would vanish, so it is kept
        // whole.
        if (trimmed.Length == 0) trimmed = name;
        // Only the first " - " splits: "A - B - C" gives artist "A" and title "B - C". Without one
        // the artist stays empty.
        var dash = trimmed.IndexOf(" - ", StringComparison.Ordinal);
        return new MusicMetadata
        {
            SongName = dash > 0 ? trimmed[(dash + 3)..].Trim() : trimmed.Trim(),
            ArtistName = dash > 0 ? trimmed[..dash].Trim() : "",
            SongId = Pack.PackId + "_" + Slug(Path.ChangeExtension(song.RelativePath, null)),
            SongPath = song.RelativePath,
        };
    }

    /// <summary>
    /// Replaces each character other than ASCII letters and digits by one "_" without merging runs,
    /// then trims the ends: "a/03 - X" becomes "a_03___x", and "Zoë" becomes "zo".
    /// </summary>
    static string Slug(string text)
    {
        var s = new StringBuilder();
        foreach (var c in text.ToLowerInvariant())
            s.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        return s.ToString().Trim('_');
    }
}
