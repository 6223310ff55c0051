/*
 * Checks how a client loads songs from downloaded packs: requests made too early, entries that are
 * not audio, and a pack that cannot be opened. Each test first fills the content folder of a
 * MusicTestBed, then starts its server and creates the client, here called the phone. The phone is
 * advanced with RunFrames or RunUntil, and the tests then look at its loaded songs, events and
 * logged errors.
 */
using Quietstep.Music;
using Quietstep.Platform;

namespace Quietstep.Tests.Music;

public sealed class SongLoadingTests
{
    [Fact]
    public async Task SongLoadRequestedBeforeThePackIsOpenStartsByItselfOnceItOpens()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1", songs: 4);
        await bed.StartServerAsync();
        var phone = bed.NewClient();
        var m = phone.StartAsPlayer();

        // Asked for before the pack download on purpose: the request has to be kept until the pack
        // opens, with no second call.
        m.LoadMusic(["musicpack1_3", "musicpack1_1"], "musicpack1");
        m.DownloadAndLoadMusicPack("musicpack1");
        phone.RunFrames(3);
        // After a few frames the early request must not have produced any songs yet.
        Assert.Empty(m.LoadedMusicFragments);
        phone.RunUntil(() => m.IsMusicFragmentLoaded("musicpack1_1"), what: "the songs");
        // The songs keep the order of the request, 3 before 1, and not their order in the pack.
        Assert.Equal(["musicpack1_3", "musicpack1_1"], m.LoadedMusicFragments.Select(f => f.Metadata.SongId));
        Assert.All(m.LoadedMusicFragments, f => Assert.Equal("qoa", f.Clip.Info.Format));

        // A second load replaces the first's songs as soon as it starts.
        m.LoadMusic(["", "musicpack1_0"], "musicpack1");
        // The old song's disappearance is awaited before the new one's arrival, since the old
        // songs go when the load starts and not when it ends.
        phone.RunUntil(() => !m.IsMusicFragmentLoaded("musicpack1_3"));
        phone.RunUntil(() => m.IsMusicFragmentLoaded("musicpack1_0"));
        // The empty id in the request takes no place in the list.
        Assert.Equal(["musicpack1_0"], m.LoadedMusicFragments.Select(f => f.Metadata.SongId));

        // Entered, the complaint lands in the phone's log.
        using (phone.Context.Enter())
        {
            Assert.Null(m.GetMusicClip("musicpack1_3"));
            m.UnloadMusicFragments();
        }
        // The whole list is compared, so the earlier steps, the request with an empty id included,
        // must not have logged an error.
        Assert.Equal(["Couldn't find music clip with song id musicpack1_3 in LoadedMusicFragments."], phone.Errors);
        Assert.Empty(m.LoadedMusicFragments);
        // Unloading the songs leaves the pack itself open, so more songs can be loaded without
        // another download.
        Assert.True(m.IsMusicPackLoaded("musicpack1"));
    }

    [Fact]
    public async Task AssetThatIsNotAudioGivesASongWithoutClip()
    {
        await using var bed = new MusicTestBed();
        var pack = new MusicPackMetadata { PackId = "musicpack1" };
        Quietstep.Music.Authoring.PackWriter.Write(bed.Content, pack,
        [
            new(new MusicMetadata { SongId = "text", SongPath = "notes.txt" }, () => new MemoryStream("just words"u8.ToArray())),
            new(new MusicMetadata { SongId = "tone", SongPath = "tone.wav" }, () => new MemoryStream(WavFormat.Write(new short[8000], 1, 8000))),
        ]);
        Quietstep.Music.Authoring.PackWriter.AddToManifest(bed.ManifestPath, pack);
        await bed.StartServerAsync();
        var phone = bed.NewClient();
        var m = phone.StartAsPlayer();
        m.DownloadAndLoadMusicPack("musicpack1");
        m.LoadMusic(["text", "tone"], "musicpack1");
        // The tone comes after the text entry in the request, so its arrival shows that the bad
        // entry did not stop the rest.
        phone.RunUntil(() => m.IsMusicFragmentLoaded("tone"));
        Assert.Null(m.GetMusicClip("text"));
        // 8000 samples at 8000 Hz last one second.
        Assert.Equal(1.0, m.GetMusicClip("tone").Length, 6);
    }

    [Fact]
    public async Task PackThatWillNotOpenIsDownloadedAgainAfterTheSecondFailureThenFailsOnce()
    {
        await using var bed = new MusicTestBed();
        // Makes a valid pack first, so that there are a manifest entry and a metadata file to edit
        // below.
        bed.AddPack("musicpack1");
        // A file that passes its checksum but is no pack at all.
        File.WriteAllText(Path.Combine(bed.Content, "musicpack1"), "this is not a zip");
        // Taken after the overwrite and put into both the manifest and the metadata, so the
        // checksums agree and opening the file is the step that fails.
        var checksum = FileChecksum.Of(Path.Combine(bed.Content, "musicpack1"));
        bed.EditManifest("musicpack1", p => p.PackChecksum = checksum);
        var metadataPath = Path.Combine(bed.Content, "musicpack1" + MusicPackManager.MusicMetadataAssetExtension);
        // Inserts the new checksum and moves the old value into a property named Old, so the old
        // value need not be known. This relies on the exact spacing of the written JSON: if that
        // changed, Replace would find nothing and the old checksum would stay.
        File.WriteAllText(metadataPath, File.ReadAllText(metadataPath).Replace("\"MusicPackChecksum\": \"", "\"MusicPackChecksum\": \"" + checksum + "\", \"Old\": \""));
        await bed.StartServerAsync();
        var web = new GatedHandler();
        // Requests go through the handler so that they can be counted by path.
        var phone = bed.NewClient(web: new HttpWebRequests(web));
        var m = phone.StartAsPlayer();

        var forced = new List<string>();
        var failures = new List<string>();
        // Both handlers are attached before the download starts, so no event can be missed.
        m.OnRedownloadMusicPackWasForced += forced.Add;
        m.OnMusicPackDownloadOrLoadFailed += (_, e) => failures.Add(e);
        m.DownloadAndLoadMusicPack("musicpack1");
        phone.RunUntil(() => failures.Count > 0);
        // Extra frames give a repeated failure or another download the chance to show up before
        // the counts are checked.
        phone.RunFrames(10);

        Assert.Equal(["musicpack1"], forced);
        Assert.Equal(["Music pack with id 'musicpack1' couldn't be loaded, and after redownloading it still wouldn't. You can try again, but you potentially have to leave this party, go to the game's settings from the title screen, clear all downloads, and restart the game."], failures);
        // One request for the first download and one for the forced second download.
        Assert.Equal(2, web.CountRequests("/musicpack1"));
        Assert.Equal(2, web.CountRequests("/musicpack1_metadata.json"));
        var loadError = "Failed to load Music Pack with id 'musicpack1'. Checksum from metadata: " + checksum + ". Checksum from file: " + checksum + ".";
        // Two failed attempts to open after each of the two downloads make four.
        Assert.Equal(4, phone.Errors.Count(e => e == loadError));
        Assert.Equal("Failed downloading or loading music pack with id 'musicpack1' from " + m.GetMusicPackPath("musicpack1") + ". Error: " + failures[0], phone.Errors.Last());
        Assert.False(m.IsDownloadingOrLoading);
    }
}
