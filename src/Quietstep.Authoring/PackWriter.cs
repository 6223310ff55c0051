using System.IO.Compression;

namespace Quietstep.Music.Authoring;

/// <summary>One song going into a pack: its metadata (SongPath names the entry) and its audio.</summary>
public sealed record PackSong(MusicMetadata Metadata, Func<Stream> OpenAudio);

/// <summary>Writes a pack file, its song metadata file and its manifest entry.</summary>
public static class PackWriter
{
    // Fixed entry times keep the pack's checksum the same on every rebuild.
    static readonly DateTimeOffset entryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes "{id}" and "{id}_metadata.json" into the folder and fills the pack's checksum, size
    /// and song count. Audio is already compressed, so entries are stored as they are.
    /// </summary>
    public static MusicPackMetadata Write(string folder, MusicPackMetadata pack, IReadOnlyList<PackSong> songs)
    {
        if (!ContentFiles.IsUsablePackId(pack.PackId)) throw new ArgumentException("'" + pack.PackId + "' can't be used as a pack id: use letters, digits, '_', '-' and '.'.");
        Directory.CreateDirectory(folder);
        var packPath = Path.Combine(folder, pack.PackId);
        var temp = packPath + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var song in songs)
            {
                var entry = zip.CreateEntry(song.Metadata.SongPath, CompressionLevel.NoCompression);
                entry.LastWriteTime = entryTime;
                using var target = entry.Open();
                using var source = song.OpenAudio();
                source.CopyTo(target);
            }
        }
        File.Move(temp, packPath, overwrite: true);

        pack.PackChecksum = FileChecksum.Of(packPath);
        pack.PackSize = new FileInfo(packPath).Length;
        pack.SongAmount = songs.Count;
        var asset = new MusicMetadataAsset
        {
            MusicPackId = pack.PackId,
            MusicPackChecksum = pack.PackChecksum,
            MusicMetadata = songs.Select(s => s.Metadata).ToList(),
        };
        foreach (var m in asset.MusicMetadata) m.MusicPackId = pack.PackId;
        File.WriteAllText(Path.Combine(folder, pack.PackId + ContentFiles.MetadataExtension), MusicJson.Serialize(asset, indented: true));
        return pack;
    }

    /// <summary>Puts the pack into the manifest file (replacing an entry of the same id) and raises its version.</summary>
    public static MusicPackManifest AddToManifest(string manifestPath, MusicPackMetadata pack)
    {
        var manifest = ReadManifest(manifestPath) ?? new MusicPackManifest();
        var index = manifest.MusicPackMetadatas.FindIndex(p => p.PackId == pack.PackId);
        if (index >= 0) manifest.MusicPackMetadatas[index] = pack;
        else manifest.MusicPackMetadatas.Add(pack);
        manifest.Version++;
        WriteManifest(manifestPath, manifest);
        return manifest;
    }

    public static MusicPackManifest? ReadManifest(string path)
    {
        if (!File.Exists(path)) return null;
        var json = MusicJson.Create();
        var manifest = json.Deserialize<MusicPackManifest>(File.ReadAllText(path));
        if (manifest == null || json.Errors.Count > 0)
            throw new InvalidDataException("The manifest '" + path + "' could not be read: " + json.TakeErrors());
        manifest.MusicPackMetadatas ??= new List<MusicPackMetadata>();
        return manifest;
    }

    public static void WriteManifest(string path, MusicPackManifest manifest)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, MusicJson.Serialize(manifest, indented: true));
    }
}
