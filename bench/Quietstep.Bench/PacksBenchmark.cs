/*
 * Measures three stages of getting a music pack onto a client: raw download, checksum, and opening
 * it with its first song loaded. RunAsync writes the pack into the server's content folder, starts
 * the server in this process, then calls Run several times and reports medians. Each Run builds
 * two client contexts over one folder: the first supplies the paths and URLs for the download, the
 * second starts afresh and finds the pack on disk. Nothing drives a context in the background, so
 * Pump has to call Update until the awaited state is reached.
 */
using System.Diagnostics;
using System.Globalization;
using Quietstep.Music;
using Quietstep.Music.Authoring;
using Quietstep.Platform;
using Quietstep.Server;

namespace Quietstep.Bench;

/// <summary>
/// Downloads a 30 MB pack from a party server on loopback into a file, checksums it, then opens
/// it and loads its first song through the Music Pack manager. Medians of several runs.
/// </summary>
public sealed class PacksBenchmark : IBenchmark
{
    const int Runs = 7;
    const long TargetBytes = 30L * 1024 * 1024;

    public string Name => "packs";

    public async Task<string> RunAsync(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "quietstep-bench-packs-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "server", "content");
        try
        {
            // The pack and its manifest are written under the folder the server gets as DataDir,
            // before the server starts.
            var pack = WritePack(content);
            await using var server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0, DataDir = Path.Combine(root, "server") });
            var downloads = new List<double>();
            var checksums = new List<double>();
            var loads = new List<double>();
            for (var run = 0; run < Runs; run++)
            {
                // A folder of its own for each run keeps a pack stored by an earlier run from
                // being found.
                var (download, checksum, load) = Run(server, pack, Path.Combine(root, "client" + run));
                downloads.Add(download);
                checksums.Add(checksum);
                loads.Add(load);
            }
            // Rates divide the size of the pack as written, not TargetBytes, which whole songs can
            // overshoot.
            var mb = pack.PackSize / (1024.0 * 1024.0);
            return "packs: mb=" + F(mb, "0.0") + " download_mb_s=" + F(mb / Median(downloads), "0") + " md5_mb_s=" + F(mb / Median(checksums), "0")
                + " open_and_load_first_song_ms=" + F(Median(loads) * 1000, "0.0");
        }
        finally
        {
            // The server is declared inside the try, so it is already disposed when its folder is
            // deleted here.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One synthesised 124-second song stored as many entries until the pack is 30 MB.</summary>
    static MusicPackMetadata WritePack(string folder)
    {
        var song = QoaEncoder.Encode(SongSynthesizer.Render(new SongRecipe("Bench", SongStyle.Disco, 124, 50, false, 1)), 1, SongSynthesizer.DefaultSampleRate);
        // Rounded up to whole songs: an encoded song of 4 MB would give ceil(30 / 4) = 8 entries,
        // 32 MB in total.
        var count = (int)Math.Ceiling(TargetBytes / (double)song.Length);
        // The entries share one encoded array; each open gets its own read-only stream, so
        // positions don't interfere.
        var songs = Enumerable.Range(0, count).Select(i => new PackSong(
            new MusicMetadata { SongId = "bench_" + i, SongPath = "song" + i + ".qoa", SongName = "Bench " + i },
            () => new MemoryStream(song, writable: false))).ToList();
        var pack = PackWriter.Write(folder, new MusicPackMetadata { PackId = "musicpack1", PackName = "Bench" }, songs);
        PackWriter.AddToManifest(Path.Combine(folder, "MusicPacksManifest.json"), pack);
        return pack;
    }

    static (double Download, double Checksum, double Load) Run(PartyServer server, MusicPackMetadata pack, string clientFolder)
    {
        var first = Start(server, clientFolder);
        var m = MusicPackManager.Of(first);
        var web = first.WebRequests();
        var path = m.GetMusicPackPath(pack.PackId);
        // The metadata asset is fetched before the watch starts, so the download time covers the
        // pack alone.
        Fetch(web, m.MusicMetadataAssetURL(pack.PackId), m.GetMusicMetadataAssetPath(pack.PackId));
        var watch = Stopwatch.StartNew();
        Fetch(web, m.MusicPackURL(pack.PackId), path);
        var download = watch.Elapsed.TotalSeconds;

        watch.Restart();
        var checksum = FileChecksum.Of(path);
        var md5 = watch.Elapsed.TotalSeconds;
        // A corrupt or partial file stops the benchmark instead of yielding a figure.
        if (checksum != pack.PackChecksum) throw new InvalidOperationException("Checksum mismatch.");

        // The next start finds the pack verified; opening it and loading its first song is what a party waits for.
        var next = Start(server, clientFolder);
        var manager = MusicPackManager.Of(next);
        // The file was fetched around the manager, so this confirms that a fresh manager accepts
        // it from disk; otherwise the load below could include a second download.
        if (!manager.IsMusicPackDownloaded(pack.PackId)) throw new InvalidOperationException("The stored pack was not accepted.");
        using var _ = next.Enter();
        // Restarted after Start, which keeps the manifest download out of the load time.
        watch.Restart();
        manager.DownloadAndLoadMusicPack(pack.PackId);
        manager.LoadMusic(["bench_0"], pack.PackId);
        Pump(next, () => manager.IsMusicFragmentLoaded("bench_0"));
        var load = watch.Elapsed.TotalSeconds;
        if (manager.GetMusicClip("bench_0")?.Length < 120) throw new InvalidOperationException("The first song did not load.");
        manager.CloseLoadedMusicPack();
        return (download, md5, load);
    }

    /// <summary>
    /// Returns a context whose manifest is already downloaded. It is entered just for this setup
    /// and left on return, so a caller that goes on using the manager enters it again.
    /// </summary>
    static ClientContext Start(PartyServer server, string folder)
    {
        var ctx = new ClientContext("bench")
        {
            FrameClock = new SystemClock(),
            Folders = new FixedFolders(folder, Path.Combine(folder, "packaged")),
            Settings = new ClientSettings(server.BaseAddress),
        };
        ctx.UseSystemNetwork().Set<IAudioDecoder>(new HeadlessAudioDecoder());
        using var _ = ctx.Enter();
        var m = MusicPackManager.Of(ctx);
        m.EnableDownloadingMusicPacks();
        m.DownloadManifestIfNecessary();
        Pump(ctx, () => m.IsManifestForPlayerDownloaded());
        return ctx;
    }

    /// <summary>
    /// Blocks until the request is done, yielding rather than sleeping so that no sleep interval is
    /// added to the measured time.
    /// </summary>
    static void Fetch(IWebRequests web, string url, string path)
    {
        using var request = web.Get(url, 0, path);
        while (!request.IsDone) Thread.Yield();
        if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(url + ": " + request.Error);
    }

    /// <summary>
    /// Runs the context's updates on the calling thread. The condition is tested first, so one that
    /// already holds costs no update; the two-minute limit is checked between updates.
    /// </summary>
    static void Pump(ClientContext ctx, Func<bool> until)
    {
        var deadline = Stopwatch.StartNew();
        while (!until())
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException();
            ctx.Update();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Takes the middle element, index 3 of the 7 runs; an even count would give the upper of the
    /// two middle values, and the list must not be empty.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
