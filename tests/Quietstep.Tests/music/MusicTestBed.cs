using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Music.Authoring;
using Quietstep.Platform;
using Quietstep.Server;

namespace Quietstep.Tests.Music;

/// <summary>
/// A party server on loopback whose content folder holds small packs made for the test, and
/// clients with their own folders and manual clocks. Everything lives in one temporary folder.
/// </summary>
sealed class MusicTestBed : IAsyncDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "quietstep-music-test-" + Guid.NewGuid().ToString("N"));
    public string ServerData => Path.Combine(Root, "server");
    public string Content => Path.Combine(ServerData, "content");
    public string Packaged => Path.Combine(Root, "packaged");
    public string ManifestPath => Path.Combine(Content, DemoCatalogue.ManifestFileName);
    public PartyServer Server;
    public static string Platform => ApplicationManager.GetPlatformString();

    public MusicTestBed()
    {
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Packaged);
    }

    /// <summary>A pack of short tones; a shipped pack also goes into the packaged data folder.</summary>
    public MusicPackMetadata AddPack(string id, int songs = 3, int seed = 0, string category = "Music Packs")
    {
        var pack = new MusicPackMetadata { PackId = id, PackName = "Pack " + id, PackCategory = category };
        var entries = Enumerable.Range(0, songs).Select(i => new PackSong(
            new MusicMetadata { SongName = "Song " + i, SongId = id + "_" + i, SongPath = "song" + i + ".qoa" },
            () => new MemoryStream(Tone(440 + 110 * i + seed, 1.0 + i)))).ToList();
        PackWriter.Write(Content, pack, entries);
        if (MusicPackManager.IsLocalMusicPack(id))
        {
            File.Copy(Path.Combine(Content, id), Path.Combine(Packaged, id), true);
            File.Copy(Path.Combine(Content, id + MusicPackManager.MusicMetadataAssetExtension), Path.Combine(Packaged, id + MusicPackManager.MusicMetadataAssetExtension), true);
        }
        PackWriter.AddToManifest(ManifestPath, pack);
        return pack;
    }

    /// <summary>Changes one pack's manifest entry in place.</summary>
    public void EditManifest(string id, Action<MusicPackMetadata> edit)
    {
        var manifest = PackWriter.ReadManifest(ManifestPath);
        edit(manifest.MusicPackMetadatas.Single(p => p.PackId == id));
        PackWriter.WriteManifest(ManifestPath, manifest);
    }

    public static byte[] Tone(double frequency, double seconds, int rate = 8000)
    {
        var pcm = new short[(int)(seconds * rate)];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(8000 * Math.Sin(2 * Math.PI * frequency * i / rate));
        return QoaEncoder.Encode(pcm, 1, rate);
    }

    public async Task<PartyServer> StartServerAsync()
    {
        Server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0, DataDir = ServerData });
        return Server;
    }

    public TestClient NewClient(string name = "phone", string dataFolder = null, IWebRequests web = null)
    {
        var clock = new ManualClock();
        var ctx = new ClientContext(name, clock)
        {
            Folders = new FixedFolders(dataFolder ?? Path.Combine(Root, "client-" + name), Packaged),
            Settings = new ClientSettings(Server?.BaseAddress),
        };
        ctx.UseSystemNetwork().Set(web ?? new HttpWebRequests()).Set<IAudioDecoder>(new HeadlessAudioDecoder());
        return new TestClient(ctx, clock);
    }

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One simulated device and a way to run its frames until something happens.</summary>
sealed class TestClient(ClientContext context, ManualClock clock)
{
    public readonly ClientContext Context = context;
    public readonly ManualClock Clock = clock;

    public MusicPackManager Manager => MusicPackManager.Of(Context);

    public FixedFolders Folders => (FixedFolders)Context.Folders;

    /// <summary>
    /// Runs frames until the condition holds; fails after a generous real-time deadline. The frame
    /// clock stands still unless told to move, so no watchdog fires while real network work runs.
    /// </summary>
    public void RunUntil(Func<bool> condition, double frameSeconds = 0, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + what + ".");
            Clock.Advance(frameSeconds);
            Context.Update();
            if (!condition()) Thread.Yield();
        }
    }

    public void RunFrames(int frames, double frameSeconds = 0)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Context.Update();
        }
    }

    /// <summary>A player's start-up: manifest, then song metadata and pack checks.</summary>
    public MusicPackManager StartAsPlayer()
    {
        var m = Manager;
        m.EnableDownloadingMusicPacks();
        // Entered, what the request logs at once lands in this client's log too.
        using (Context.Enter()) m.DownloadManifestIfNecessary();
        RunUntil(() => m.IsManifestForPlayerDownloaded(), what: "the manifest and the checks");
        return m;
    }

    public string[] Errors => Context.Logs.Snapshot().Where(l => l.Type == LogType.Error).Select(l => l.Text).ToArray();
}
