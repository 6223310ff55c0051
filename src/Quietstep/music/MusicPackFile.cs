using System.IO.Compression;

namespace Quietstep.Music;

/// <summary>An open pack file: a zip whose entries are the songs' audio, named by their song path.</summary>
public sealed class MusicPackFile : IDisposable
{
    // A song entry larger than this is not a song; refusing it keeps a bad pack from exhausting memory.
    const long MaxEntryBytes = 512L << 20;

    readonly object gate = new();
    readonly ZipArchive zip;
    bool disposed;

    MusicPackFile(string path, ZipArchive zip)
    {
        Path = path;
        this.zip = zip;
    }

    public string Path { get; }

    /// <summary>Opens the pack; throws when the file is missing or not a zip.</summary>
    public static MusicPackFile Open(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        try
        {
            return new MusicPackFile(path, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The bytes of one song, or null when the pack has no such entry. Safe from any thread.</summary>
    public byte[] ReadEntry(string songPath)
    {
        lock (gate)
        {
            if (disposed) return null;
            var entry = zip.GetEntry(songPath ?? "");
            if (entry == null || entry.Length > MaxEntryBytes) return null;
            var bytes = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(bytes);
            return bytes;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            zip.Dispose();
        }
    }
}
