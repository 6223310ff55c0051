/*
 * Drives a client's whole pack chain, from manifest through metadata and pack file to opened pack,
 * mostly against a real party server on loopback. A typical test adds packs to a MusicTestBed,
 * starts the server, creates a client and calls StartAsPlayer, which returns once the manifest and
 * the checks of local files are done. It then requests a pack and runs frames until an event or
 * state shows the result. The client's clock moves only when a test passes frameSeconds, so slow
 * network work can't trigger a timeout by itself. GatedHandler sits under the web requests to
 * count them by path and to hold a response body at a chosen fraction.
 */
using System.Net;
using System.Net.Sockets;
using Quietstep.Music;
using Quietstep.Platform;

namespace Quietstep.Tests.Music;

public sealed class MusicPackDownloadTests
{
    /// <summary>
    /// The path of a pack on the server, as GatedHandler counts and gates it. The metadata file has
    /// its own path, this one plus an extension, so its requests are counted apart from the pack's.
    /// </summary>
    static string Pack(string id) => "/" + MusicTestBed.Platform + "/" + id;

    [Fact]
    public async Task FreshClientDownloadsVerifiesAndOpensAPackFromTheServer()
    {
        await using var bed = new MusicTestBed();
        var published = bed.AddPack("musicpack1", songs: 3);
        await bed.StartServerAsync();
        // Created after the server has started, because NewClient copies the server's address into
        // the settings at that moment and would find none earlier.
        var phone = bed.NewClient();
        var m = phone.StartAsPlayer();

        Assert.True(m.ManifestDownloaded);
        Assert.Equal(["musicpack1"], m.GetAllMusicPackIds());
        Assert.Empty(m.DownloadedMusicPacks);
        Assert.True(File.Exists(Path.Combine(m.LocalPackFolder, MusicPackManager.ManifestFileName)));

        // The handlers share one list so that the order between different events can be checked,
        // not just their number.
        var events = new List<string>();
        m.OnMusicPackDownloaded += id => events.Add("downloaded " + id);
        m.OnMusicPackLoaded += id => events.Add("loaded " + id);
        m.OnMusicPackDownloadOrLoadFailed += (id, e) => events.Add("failed " + id + ": " + e);
        // Entered, whatever the calls log at once is checked with the phone's log at the end.
        using (phone.Context.Enter()) m.DownloadAndLoadMusicPack("musicpack1");
        phone.RunUntil(() => events.Contains("loaded musicpack1"), what: "the pack to load");

        // The chain reports the files present before opening and again when it finds the pack open.
        Assert.Equal(["downloaded musicpack1", "downloaded musicpack1", "loaded musicpack1"], events);
        Assert.False(m.IsDownloadingOrLoading);
        Assert.True(m.IsMusicPackDownloaded("musicpack1"));
        Assert.True(m.IsMusicPackLoaded("musicpack1"));
        Assert.Equal(published.PackChecksum, FileChecksum.Of(Path.Combine(m.LocalPackFolder, "musicpack1")));
        Assert.True(phone.Context.Logs.Contains("Successfully downloaded music pack with id 'musicpack1'."));
        Assert.Equal(["musicpack1"], m.GetDownloadedMusicPackMetadatas().Select(p => p.PackId));

        // The blank id is dropped and the other songs keep the order asked for, which is not their
        // order in the pack.
        using (phone.Context.Enter()) m.LoadMusic(["musicpack1_2", "", "musicpack1_0"], "musicpack1");
        // Waits for the last id requested. The next check expects the earlier one to be loaded by
        // then too.
        phone.RunUntil(() => m.IsMusicFragmentLoaded("musicpack1_0"), what: "the songs");
        Assert.Equal(["musicpack1_2", "musicpack1_0"], m.LoadedMusicFragments.Select(f => f.Metadata.SongId));
        using (phone.Context.Enter())
        {
            // AddPack makes song i last 1 + i seconds, so 3.0 for song 2 and 1.0 for song 0 show
            // that each id got its own clip.
            Assert.Equal(3.0, m.GetMusicClip("musicpack1_2").Length, 3);
            Assert.Equal(1.0, m.GetMusicClip("musicpack1_0").Length, 3);
        }
        Assert.Empty(phone.Errors);
    }

    [Fact]
    public async Task CorruptedPackFailsItsChecksumIsRetriedAndFailsOnceWithTheText()
    {
        await using var bed = new MusicTestBed();
        var published = bed.AddPack("musicpack1");
        var served = Path.Combine(bed.Content, "musicpack1");
        var bytes = File.ReadAllBytes(served);
        // Inverting one byte in the middle leaves the length as it was, so a size check would pass
        // and only the checksum can tell.
        bytes[bytes.Length / 2] ^= 0xff;
        File.WriteAllBytes(served, bytes);
        var corrupted = FileChecksum.Of(served);
        await bed.StartServerAsync();
        var web = new GatedHandler();
        var phone = bed.NewClient(web: new HttpWebRequests(web));
        var m = phone.StartAsPlayer();

        var failures = new List<(string Id, string Error)>();
        m.OnMusicPackDownloadOrLoadFailed += (id, e) => failures.Add((id, e));
        m.DownloadAndLoadMusicPack("musicpack1");
        phone.RunUntil(() => failures.Count > 0 && !m.IsDownloadingOrLoading, what: "the final failure");
        // Extra frames after the failure give a stray retry or a second failure event the chance
        // to show up before the counts are checked.
        phone.RunFrames(20);

        var error = "Downloaded Music Pack does not match metadata checksum. Checksum from metadata: " + published.PackChecksum + ". Checksum from file: " + corrupted + ".";
        Assert.Equal([("musicpack1", error)], failures);
        // Four requests are the first try plus three retries. The listener heard nothing of the
        // first three failures.
        Assert.Equal(4, web.CountRequests(Pack("musicpack1")));
        Assert.Equal(["Failed downloading or loading music pack with id 'musicpack1' from " + m.MusicPackURL("musicpack1") + ". Error: " + error], phone.Errors);
        Assert.False(m.IsMusicPackDownloaded("musicpack1"));
        // Target and retry count are cleared after the final failure, so a later request for the
        // same pack starts with its full number of tries.
        Assert.Equal("", m.MusicPackLoadTarget);
        Assert.Equal(0, m.DownloadMusicPackRetryCount);
    }

    [Fact]
    public async Task TruncatedSongMetadataIsAFailedDownloadRetriedThenReportedNeverAPackWithFewerSongs()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1", songs: 12);
        var served = Path.Combine(bed.Content, "musicpack1" + MusicPackManager.MusicMetadataAssetExtension);
        var text = File.ReadAllText(served);
        // A third of twelve songs leaves some complete entries before the cut. A reader that kept
        // what it had parsed would yield a shorter but believable song list.
        File.WriteAllText(served, text[..(text.Length / 3)]);
        await bed.StartServerAsync();
        var web = new GatedHandler();
        var phone = bed.NewClient(web: new HttpWebRequests(web));
        var m = phone.StartAsPlayer();

        var failures = new List<(string Id, string Error)>();
        m.OnMusicPackDownloadOrLoadFailed += (id, e) => failures.Add((id, e));
        m.DownloadAndLoadMusicPack("musicpack1");
        phone.RunUntil(() => failures.Count > 0 && !m.IsDownloadingOrLoading, what: "the final failure");
        phone.RunFrames(20);

        Assert.Equal([("musicpack1", "The music metadata could not be read.")], failures);
        Assert.Equal(4, web.CountRequests(Pack("musicpack1") + MusicPackManager.MusicMetadataAssetExtension));
        // The metadata comes first, and the pack file is not requested at all until the metadata
        // has been read successfully.
        Assert.Equal(0, web.CountRequests(Pack("musicpack1")));
        Assert.False(m.DownloadedMusicMetadataAssets.ContainsKey("musicpack1"));
        Assert.False(File.Exists(m.GetMusicMetadataAssetPath("musicpack1")));
        Assert.False(m.IsMusicPackDownloaded("musicpack1"));
        // Looks for this line among the errors and does not demand that it be the only one, unlike
        // the checksum test.
        Assert.Contains("Failed downloading or loading music pack with id 'musicpack1' from " + m.MusicMetadataAssetURL("musicpack1") + ". Error: The music metadata could not be read.", phone.Errors);
    }

    [Fact]
    public async Task PackRepublishedWithANewChecksumIsDeletedAtTheNextStartAndDownloadedAgain()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1", seed: 0);
        await bed.StartServerAsync();
        // Both clients get this folder, so the second one starts with the files the first one
        // stored, as after restarting the game.
        var folder = Path.Combine(bed.Root, "phone-data");
        var first = bed.NewClient("first run", folder);
        var m = first.StartAsPlayer();
        m.DownloadAndLoadMusicPack("musicpack1");
        first.RunUntil(() => m.IsMusicPackLoaded("musicpack1"));
        // Closes the pack so that the first client no longer has the file open when the second one
        // deletes it.
        m.CloseLoadedMusicPack();

        // The seed raises each tone by 7 Hz, so the content and checksum change while the id and
        // the number of songs stay the same. AddPack also puts the new checksum into the manifest,
        // which is where the next start learns of it.
        var republished = bed.AddPack("musicpack1", seed: 7);
        var next = bed.NewClient("next run", folder);
        var again = next.StartAsPlayer();

        // Nothing has been requested yet on this client, so the deletion is the work of the
        // start-up checks alone.
        Assert.False(again.IsMusicPackDownloaded("musicpack1"));
        Assert.False(File.Exists(Path.Combine(again.LocalPackFolder, "musicpack1")));
        Assert.True(next.Context.Logs.Contains("Deleting music pack with id 'musicpack1'."));
        Assert.True(next.Context.Logs.Contains("Deleting music metadata asset for music pack with id 'musicpack1'."));

        again.DownloadAndLoadMusicPack("musicpack1");
        next.RunUntil(() => again.IsMusicPackLoaded("musicpack1"));
        Assert.Equal(republished.PackChecksum, FileChecksum.Of(Path.Combine(again.LocalPackFolder, "musicpack1")));
        // The metadata records the checksum of the pack it was made for. Keeping the old metadata
        // beside the new pack would leave the two at odds, so both are fetched again.
        Assert.Equal(republished.PackChecksum, again.DownloadedMusicMetadataAssets["musicpack1"].MusicPackChecksum);
    }

    [Fact]
    public async Task PackFileChangedOnTheDeviceIsDeletedAtStart()
    {
        await using var bed = new MusicTestBed();
        var published = bed.AddPack("musicpack1");
        await bed.StartServerAsync();
        var folder = Path.Combine(bed.Root, "phone-data");
        var first = bed.NewClient("first run", folder);
        var m = first.StartAsPlayer();
        m.DownloadAndLoadMusicPack("musicpack1");
        first.RunUntil(() => m.IsMusicPackLoaded("musicpack1"));
        m.CloseLoadedMusicPack();
        var stored = Path.Combine(m.LocalPackFolder, "musicpack1");
        // Keeps the first 100 bytes, like an interrupted write. The manifest has not changed, so
        // only hashing the stored file reveals the damage.
        File.WriteAllBytes(stored, File.ReadAllBytes(stored)[..100]);
        // Must be taken before the next client starts, since its start-up deletes the file.
        var truncated = FileChecksum.Of(stored);

        var next = bed.NewClient("next run", folder);
        var again = next.StartAsPlayer();
        Assert.False(again.IsMusicPackDownloaded("musicpack1"));
        Assert.False(File.Exists(stored));
        Assert.True(next.Context.Logs.Contains("Deleting music pack musicpack1 because the checksum of the file doesn't match the checksum in the manifest, likely because of an incomplete download. Checksum from metadata: "
            + published.PackChecksum + ". Checksum from file: " + truncated + "."));
    }

    /// <summary>
    /// The pack is listed at 104,857,600 bytes, exactly 100 MB of 1024 × 1024. Free space equal to
    /// that is refused, and one megabyte more is enough.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public async Task FreeSpaceMustExceedThePackSize(int freeMegabytes, bool downloads)
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1");
        // Changes only the listed size. The real file stays small and its checksum stays valid, so
        // the 101 MB case can still download and verify. It has to happen before the client
        // fetches the manifest.
        bed.EditManifest("musicpack1", p => p.PackSize = 104_857_600);
        await bed.StartServerAsync();
        var phone = bed.NewClient();
        phone.Folders.FreeSpaceOverride = freeMegabytes * 1024L * 1024L;
        var m = phone.StartAsPlayer();
        var failures = new List<string>();
        m.OnMusicPackDownloadOrLoadFailed += (_, e) => failures.Add(e);
        m.DownloadAndLoadMusicPack("musicpack1");
        phone.RunUntil(() => !m.IsDownloadingOrLoading);

        if (downloads)
        {
            Assert.Empty(failures);
            Assert.True(m.IsMusicPackLoaded("musicpack1"));
        }
        else
        {
            Assert.Equal(["There's not enough space on your device to download the music pack. You need free up at least 100 MB."], failures);
            Assert.False(File.Exists(Path.Combine(m.LocalPackFolder, "musicpack1")));
        }
    }

    /// <summary>
    /// What counts is the progress of the running download when the target changes: at 0.3 it is
    /// dropped, at 0.7 it is completed and stored before the new pack gets its turn.
    /// </summary>
    [Theory]
    [InlineData(0.3, false)]
    [InlineData(0.7, true)]
    public async Task SwitchingTargetCancelsADownloadUnderHalfAndFinishesOnePastIt(double at, bool firstIsFinished)
    {
        await using var bed = new MusicTestBed();
        var a = bed.AddPack("packa", songs: 6);
        bed.AddPack("packb");
        await bed.StartServerAsync();
        var web = new GatedHandler();
        var phone = bed.NewClient(web: new HttpWebRequests(web));
        var m = phone.StartAsPlayer();
        var progress = new List<float>();
        var loaded = new List<string>();
        var failed = new List<string>();
        m.OnDownloadProgress += progress.Add;
        m.OnMusicPackLoaded += loaded.Add;
        m.OnMusicPackDownloadOrLoadFailed += (id, _) => failed.Add(id);

        // Set before the request goes out, otherwise the body could pass the fraction unheld.
        var gate = web.GateAt(Pack("packa"), at);
        m.DownloadAndLoadMusicPack("packa");
        // Two conditions, because the handler can reach the gate before the manager has seen that
        // progress, and the choice between dropping and finishing rests on what the manager has
        // seen.
        phone.RunUntil(() => gate.Reached.Task.IsCompleted && progress.LastOrDefault() >= at - 0.01, what: "the download to reach the gate");
        m.DownloadAndLoadMusicPack("packb");
        // The gate is still closed during these frames, so the manager meets the new target with
        // the first download standing at the chosen fraction.
        phone.RunFrames(3);
        gate.Release();
        phone.RunUntil(() => loaded.Contains("packb"), what: "pack B");

        // A dropped download is not a failure: no event is raised for it.
        Assert.Empty(failed);
        // Even when pack A is finished it is only stored. Loading is reported for the current
        // target alone.
        Assert.Equal(["packb"], loaded);
        Assert.Equal(firstIsFinished, m.IsMusicPackDownloaded("packa"));
        var fileOfA = Path.Combine(m.LocalPackFolder, "packa");
        Assert.Equal(firstIsFinished, File.Exists(fileOfA));
        if (firstIsFinished) Assert.Equal(a.PackChecksum, FileChecksum.Of(fileOfA));
        // One request each shows that neither dropping nor finishing pack A led to a retry.
        Assert.Equal(1, web.CountRequests(Pack("packa")));
        Assert.Equal(1, web.CountRequests(Pack("packb")));
        Assert.Contains(progress, p => Math.Abs(p - at) < 0.01);
    }

    [Fact]
    public async Task AFinishedDownloadReportsItsFillFullEvenWhenItsLastBytesCameBetweenTwoFrames()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1");
        await bed.StartServerAsync();
        // The wrapper shows at most 0.5 until the request is done, so a manager that reported
        // progress only for running requests would never announce a full bar.
        var phone = bed.NewClient(web: new LastBytesUnseen(new HttpWebRequests()));
        var m = phone.StartAsPlayer();
        var events = new List<string>();
        m.OnDownloadProgress += p => events.Add(p.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        m.OnMusicPackDownloaded += _ => events.Add("downloaded");
        m.DownloadAndLoadMusicPack("musicpack1");
        phone.RunUntil(() => events.Contains("downloaded"), what: "the download to finish");

        // Looks only at what came before the first "downloaded" event. The full value must arrive
        // by then, and exactly once, so that the bar is full before the listener moves on.
        Assert.Single(events.Take(events.IndexOf("downloaded")), e => e == "1.00");
    }

    /// <summary>Requests whose progress, while running, never shows more than half: the rest arrives as they finish.</summary>
    sealed class LastBytesUnseen(IWebRequests inner) : IWebRequests
    {
        public IWebRequest Get(string url, double timeoutSeconds = 0, string saveToPath = null) => new Request(inner.Get(url, timeoutSeconds, saveToPath));

        sealed class Request(IWebRequest r) : IWebRequest
        {
            public string Url => r.Url;
            public bool IsDone => r.IsDone;
            public WebRequestResult Result => r.Result;
            public string Error => r.Error;
            public int ResponseCode => r.ResponseCode;
            /// <summary>
            /// An inner progress of 0.8 is shown as 0.5 while the request runs. Once it is done the
            /// true value comes through, so full progress and completion appear together.
            /// </summary>
            public float Progress => r.IsDone ? r.Progress : Math.Min(r.Progress, 0.5f);
            public long DownloadedBytes => r.DownloadedBytes;
            public string Text => r.Text;
            public void Abort() => r.Abort();
            public void Dispose() => r.Dispose();
        }
    }

    [Fact]
    public async Task StalledDownloadIsAbortedAfterTwentySecondsAndRetried()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1");
        await bed.StartServerAsync();
        var web = new GatedHandler();
        var phone = bed.NewClient(web: new HttpWebRequests(web));
        var m = phone.StartAsPlayer();
        // The gate stays closed until the last line, so each retry stalls at the same 30 percent.
        var gate = web.GateAt(Pack("musicpack1"), 0.3);
        var failures = new List<string>();
        m.OnMusicPackDownloadOrLoadFailed += (_, e) => failures.Add(e);
        m.DownloadAndLoadMusicPack("musicpack1");
        // No time passes in these frames, so the stall timer has not used up anything before the
        // nineteen seconds below.
        phone.RunUntil(() => gate.ReachedCount == 1, what: "the stall");

        // Nineteen seconds without progress is patience, not a stall.
        phone.RunFrames(19, frameSeconds: 1);
        Assert.Equal(1, web.CountRequests(Pack("musicpack1")));
        Assert.True(m.IsDownloadingOrLoading);

        // The first attempt has already waited nineteen seconds, so three more take it past
        // twenty. The later ones start from nothing and get 22, which leaves room for a frame that
        // still counts as progress.
        for (var attempt = 1; attempt <= 4; attempt++)
        {
            // Time only moves once this attempt's body has stalled at the gate; the first frame
            // after that may be the one that sees its last progress.
            phone.RunUntil(() => gate.ReachedCount == attempt, what: "attempt " + attempt + " to stall");
            phone.RunFrames(attempt == 1 ? 3 : 22, frameSeconds: 1);
        }
        phone.RunUntil(() => failures.Count > 0, what: "the final failure");
        // The listener gets one failure after the fourth abort, carrying the error of the last
        // request.
        Assert.Equal(["Request aborted"], failures);
        Assert.Equal(4, web.CountRequests(Pack("musicpack1")));
        Assert.False(File.Exists(Path.Combine(m.LocalPackFolder, "musicpack1")));
        gate.Release();
    }

    [Fact]
    public async Task MetadataDownloadFailingFourTimesFailsOnceNamingTheAddress()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1");
        // The manifest still lists the pack, so the client asks for the metadata and the server
        // answers 404 each time.
        File.Delete(Path.Combine(bed.Content, "musicpack1" + MusicPackManager.MusicMetadataAssetExtension));
        await bed.StartServerAsync();
        var web = new GatedHandler();
        var phone = bed.NewClient(web: new HttpWebRequests(web));
        var m = phone.StartAsPlayer();
        var failures = new List<string>();
        m.OnMusicPackDownloadOrLoadFailed += (id, _) => failures.Add(id);
        m.DownloadAndLoadMusicPack("musicpack1");
        phone.RunUntil(() => failures.Count > 0);
        phone.RunFrames(10);

        Assert.Equal(["musicpack1"], failures);
        Assert.Equal(4, web.CountRequests(Pack("musicpack1_metadata.json")));
        // Single also returns the one element: four failed tries leave one error line, not one per
        // try.
        var log = Assert.Single(phone.Errors);
        Assert.StartsWith("Failed downloading or loading music pack with id 'musicpack1' from " + m.MusicMetadataAssetURL("musicpack1") + ". Error: HTTP/", log);
        Assert.Contains("404", log);
    }

    [Fact]
    public async Task ManifestThatCannotBeReachedReportsThePlaylistText()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves an address where
        // nobody answers, so the connection fails without a remote host being involved.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await using var bed = new MusicTestBed();
        var phone = bed.NewClient();
        phone.Context.Settings = new ClientSettings(new Uri("http://127.0.0.1:" + port + "/"));
        var m = phone.Manager;
        var reasons = new List<string>();
        m.ManifestDownloadFailedCallback += reasons.Add;
        // Called directly, because StartAsPlayer would wait for a manifest that can't arrive and
        // end in a TimeoutException.
        m.DownloadManifestIfNecessary();
        phone.RunUntil(() => reasons.Count > 0);

        Assert.Equal(["The game couldn't download the required playlist."], reasons);
        Assert.False(m.ManifestDownloaded);
        var log = Assert.Single(phone.Errors);
        Assert.StartsWith("Error downloading manifest from URL http://127.0.0.1:" + port + ": ", log);
    }

    [Fact]
    public async Task ApplicationDataAddressReplacesTheDefaultOnlyOnce()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1");
        await bed.StartServerAsync();
        var phone = bed.NewClient();
        // Replaces the address NewClient took from the running server, so the manifest can be
        // found later only through the application data.
        phone.Context.Settings = new ClientSettings(new Uri("http://127.0.0.1:9/"));
        var m = phone.Manager;
        Assert.Equal("http://127.0.0.1:9", m.DownloadURL);
        // DownloadURL already has a value from the settings, yet the manager doesn't count as
        // having an address until application data has come in.
        Assert.False(m.HasDownloadURL());

        m.ApplicationDataReceived("1.0.0", bed.Server.BaseAddress.ToString());
        // The second address is ignored. Were it to win, the start below would look for the
        // manifest where the bed's server isn't listening.
        m.ApplicationDataReceived("1.0.0", "http://127.0.0.1:9");
        Assert.True(m.HasDownloadURL());
        Assert.Equal(bed.Server.BaseAddress.ToString().TrimEnd('/'), m.DownloadURL);
        Assert.Equal(bed.Server.BaseAddress + "MusicPacksManifest_" + MusicTestBed.Platform + ".json", m.ManifestURL);
        phone.StartAsPlayer();
        Assert.True(m.ManifestDownloaded);
    }

    [Fact]
    public void EmptyApplicationDataAddressKeepsThePartyServer()
    {
        var ctx = new ClientContext("phone") { Settings = new ClientSettings(new Uri("http://127.0.0.1:5999/")) };
        var m = MusicPackManager.Of(ctx);
        m.ApplicationDataReceived("1.0.0", "");
        // HasDownloadURL tells that application data has arrived, not that the address changed:
        // DownloadURL is still the one from the settings, without its closing slash.
        Assert.True(m.HasDownloadURL());
        Assert.Equal("http://127.0.0.1:5999", m.DownloadURL);
    }

    [Fact]
    public async Task ShippedPackIsNeverDeletedAndNotListedAsDownloaded()
    {
        await using var bed = new MusicTestBed();
        // AddPack treats this id as local and also copies the pack and its metadata into the
        // packaged folder, which is where the client finds them.
        bed.AddPack("musicpack0");
        await bed.StartServerAsync();
        var phone = bed.NewClient();
        var m = phone.StartAsPlayer();

        Assert.True(m.IsMusicPackDownloaded("musicpack0"));
        // A shipped pack counts as downloaded when asked for by id but is left out of the list of
        // downloaded packs.
        Assert.Empty(m.GetDownloadedMusicPackMetadatas());
        // Entered, the lines the delete writes at once land in the phone's log.
        using (phone.Context.Enter()) m.DeleteMusicPack("musicpack0");
        // The delete refuses the metadata and the pack separately, each with its own line, and the
        // packaged file must still exist afterwards.
        Assert.True(phone.Context.Logs.Contains("Not deleting music metadata asset for music pack with id 'musicpack0' as it is a locally saved music pack."));
        Assert.True(phone.Context.Logs.Contains("Not deleting music pack with id 'musicpack0' as it is a locally saved music pack."));
        Assert.True(File.Exists(Path.Combine(bed.Packaged, "musicpack0")));

        var loaded = new List<string>();
        m.OnMusicPackLoaded += loaded.Add;
        // The same call serves shipped packs and ends in the same loaded event, so callers need
        // not tell the two kinds apart.
        m.DownloadAndLoadMusicPack("musicpack0");
        phone.RunUntil(() => loaded.Count > 0);
        Assert.True(m.IsMusicPackLoaded("musicpack0"));
    }

    [Fact]
    public async Task SpectatorChecksMetadataButKeepsNoPacks()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack0");
        bed.AddPack("musicpack1");
        await bed.StartServerAsync();
        var screen = bed.NewClient("big screen");
        // Leaves out the EnableDownloadingMusicPacks call that StartAsPlayer makes, which is what
        // separates this client from a player.
        var m = screen.Manager;
        m.DownloadManifestIfNecessary();
        screen.RunUntil(() => m.IsManifestForSpectatorDownloaded());
        // A few more frames would let an unwanted download or check begin before the lists are
        // examined.
        screen.RunFrames(5);

        Assert.False(m.IsManifestForPlayerDownloaded());
        // Only the shipped pack's metadata is present. That of musicpack1 is in the manifest and
        // on the server but is not fetched, and neither pack appears among the downloaded ones.
        Assert.Equal(["musicpack0"], m.DownloadedMusicMetadataAssets.Keys);
        Assert.Empty(m.DownloadedMusicPacks);
    }
}
