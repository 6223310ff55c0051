/*
 * Runs the real party server on a local port and downloads music content from it over HTTP. Most
 * tests fill a MusicTestBed folder before starting the server and compare the responses with the
 * files on disk. They cover platform overrides, falling back to shared files, and paths that try
 * to leave the content folder. The last two start PartyServer on a new data folder, one to check
 * the generated demo catalogue down to the length of each song, the other to stop it at once.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Server;

namespace Quietstep.Tests.Music;

public sealed class ContentDeliveryTests
{
    static readonly HttpClient http = new();

    [Fact]
    public async Task ServesManifestMetadataAndPackWithTheirLengths()
    {
        await using var bed = new MusicTestBed();
        var pack = bed.AddPack("musicpack1", songs: 5);
        await bed.StartServerAsync();
        var platform = MusicTestBed.Platform;

        // The manifest URL carries the platform in its name while the file on disk doesn't, and
        // packs are asked for under a platform folder the bed never made. So all three requests
        // rely on the fallback to shared files.
        foreach (var (path, file) in new[]
        {
            ("MusicPacksManifest_" + platform + ".json", "MusicPacksManifest.json"),
            (platform + "/musicpack1_metadata.json", "musicpack1_metadata.json"),
            (platform + "/musicpack1", "musicpack1"),
        })
        {
            // Returning at the headers makes ContentLength the value the server sent. A buffered
            // response could fill it in from the body and hide a missing header.
            using var response = await http.GetAsync(new Uri(bed.Server.BaseAddress, path), HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var expected = await File.ReadAllBytesAsync(Path.Combine(bed.Content, file));
            Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        }
        using var packResponse = await http.GetAsync(new Uri(bed.Server.BaseAddress, platform + "/musicpack1"));
        // The checksum is upper-case hexadecimal MD5 of the whole pack file, and the comparison is
        // case-sensitive.
        Assert.Equal(pack.PackChecksum, Convert.ToHexString(MD5.HashData(await packResponse.Content.ReadAsByteArrayAsync())));
    }

    [Fact]
    public async Task PlatformFolderWinsOverTheSharedFile()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1");
        Directory.CreateDirectory(Path.Combine(bed.Content, "Android"));
        await File.WriteAllTextAsync(Path.Combine(bed.Content, "Android", "musicpack1"), "android build");
        await File.WriteAllTextAsync(Path.Combine(bed.Content, "MusicPacksManifest_Android.json"), "{\"Version\":7}");
        await bed.StartServerAsync();

        Assert.Equal("android build", await http.GetStringAsync(new Uri(bed.Server.BaseAddress, "Android/musicpack1")));
        Assert.Equal("{\"Version\":7}", await http.GetStringAsync(new Uri(bed.Server.BaseAddress, "MusicPacksManifest_Android.json")));
        // iOS has no folder of its own, so it must get the shared pack. GetStringAsync throws on
        // an error status, so a 404 fails here too.
        Assert.NotEqual("android build", await http.GetStringAsync(new Uri(bed.Server.BaseAddress, "iOS/musicpack1")));
    }

    /// <summary>
    /// Covers encoded slashes, dots and backslashes, absolute paths, a drive letter, hidden files,
    /// a null byte, an unknown platform, and traversal through the platform part of both URL
    /// shapes.
    /// </summary>
    [Theory]
    [InlineData("Linux/..%2F..%2Fsecret.txt")]
    [InlineData("Linux/%2E%2E%2F%2E%2E%2Fsecret.txt")]
    [InlineData("Linux/..%5C..%5Csecret.txt")]
    [InlineData("Linux/%2Fetc%2Fpasswd")]
    [InlineData("Linux/%2F..%2Fsecret.txt")]
    [InlineData("Linux/..")]
    [InlineData("Linux/.hidden")]
    [InlineData("Linux/secret.txt%00")]
    [InlineData("..%2Fsecret.txt/musicpack1")]
    [InlineData("Elsewhere/musicpack1")]
    [InlineData("MusicPacksManifest_..%2F..%2Fsecret.json")]
    [InlineData("MusicPacksManifest_%2Fetc%2Fpasswd.json")]
    [InlineData("Linux/C:%5Cwindows%5Cwin.ini")]
    public async Task NoPathOutsideTheContentFolderIsReachable(string path)
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1");
        // The bait files really exist, so an escape would find something to serve and a pass
        // doesn't just mean that the target was missing.
        await File.WriteAllTextAsync(Path.Combine(bed.ServerData, "secret.txt"), "secret");
        await File.WriteAllTextAsync(Path.Combine(bed.ServerData, "secret.json"), "secret");
        await File.WriteAllTextAsync(Path.Combine(bed.Content, ".hidden"), "secret");
        await bed.StartServerAsync();

        using var response = await http.GetAsync(bed.Server.BaseAddress + path);
        // Any status but 200 will do, since the HTTP stack may turn down some of these paths
        // before the content code sees them. The body is checked as well, so an error page may not
        // quote the secret, nor a path that contains the word.
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task EmptyContentFolderGetsTheDemoCatalogueOnFirstStart()
    {
        // A name of its own for each run keeps parallel or aborted runs from finding each other's
        // catalogue, which would no longer be a first start.
        var data = Path.Combine(Path.GetTempPath(), "quietstep-demo-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system pick a free port, read back through BaseAddress.
            await using (var server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0, DataDir = data }))
            {
                var json = MusicJson.Create();
                // Asked for once, with no retry, so the server may not answer before the generated
                // manifest is complete.
                var manifest = json.Deserialize<MusicPackManifest>(await http.GetStringAsync(new Uri(server.BaseAddress, "MusicPacksManifest_" + MusicTestBed.Platform + ".json")));
                var packs = manifest.MusicPackMetadatas;
                Assert.Contains(packs, p => p.PackId == "musicpack0" && p.SongAmount >= 6);
                // At least three packs besides musicpack0 must be in the Music Packs category,
                // available all year and hold 12 songs or more.
                Assert.True(packs.Count(p => p.PackId != "musicpack0" && p.PackCategory == "Music Packs" && !p.IsOnlyAvailableDuringDateRange() && p.SongAmount >= 12) >= 3);
                Assert.Contains(packs, p => p.PackId == "sfx" && p.GetLabel() == "Sound Pack");
                Assert.Contains(packs, p => p.IsOnlyAvailableDuringDateRange() && p.AvailableDateRange.Contains('|'));
                // The limit is 30 MiB and covers only packs of up to 12 songs; larger ones may
                // weigh more.
                Assert.All(packs.Where(p => p.SongAmount <= 12), p => Assert.True(p.PackSize < 30L * 1024 * 1024, p.PackId + " is too large"));
                var bpms = new HashSet<string>();
                foreach (var pack in packs)
                {
                    var metadata = json.Deserialize<MusicMetadataAsset>(await http.GetStringAsync(new Uri(server.BaseAddress, MusicTestBed.Platform + "/" + pack.PackId + "_metadata.json")));
                    // The checksum stands in both the manifest and the metadata, and both have to
                    // match the bytes downloaded below. If they drifted apart, a client comparing
                    // them would reject a good pack.
                    Assert.Equal(pack.PackChecksum, metadata.MusicPackChecksum);
                    Assert.Equal(pack.SongAmount, metadata.MusicMetadata.Count);
                    var bytes = await http.GetByteArrayAsync(new Uri(server.BaseAddress, MusicTestBed.Platform + "/" + pack.PackId));
                    Assert.Equal(pack.PackChecksum, Convert.ToHexString(MD5.HashData(bytes)));
                    using var zip = new ZipArchive(new MemoryStream(bytes));
                    foreach (var song in metadata.MusicMetadata)
                    {
                        // SongPath must name a zip entry exactly. The entry is copied to memory
                        // because its stream only reads forward, while AudioFormats.Read takes the
                        // whole file as bytes.
                        using var entry = zip.GetEntry(song.SongPath)!.Open();
                        var audio = new MemoryStream();
                        await entry.CopyToAsync(audio);
                        var info = AudioFormats.Read(audio.ToArray());
                        Assert.True(info.LengthSeconds >= 120, song.SongId + " lasts " + info.LengthSeconds + " s");
                    }
                }
                // Checked last so that it covers every document read above: problems gathered in
                // Errors would otherwise pass unseen.
                Assert.Empty(json.Errors);
            }
            // A second start keeps what the folder has.
            var manifestPath = Path.Combine(data, "content", "MusicPacksManifest.json");
            var before = File.GetLastWriteTimeUtc(manifestPath);
            // The first server is already disposed here, so the two never share the folder. An
            // unchanged write time shows that the manifest wasn't written again, even with the
            // same content.
            await using (await PartyServer.StartAsync(new PartyServerOptions { Port = 0, DataDir = data })) { }
            Assert.Equal(before, File.GetLastWriteTimeUtc(manifestPath));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task ServerStoppedBeforeItsCatalogueIsReadyLeavesAFolderThatCanBeDeleted()
    {
        // Repeated because the outcome depends on how far the server has got when it is stopped;
        // one lucky round would prove little.
        for (var i = 0; i < 5; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "quietstep-demo-stop-" + Guid.NewGuid().ToString("N"));
            await (await PartyServer.StartAsync(new PartyServerOptions { Port = 0, DataDir = data })).DisposeAsync();
            // DisposeAsync has to wait for any work on the folder. A writer still running could
            // make the delete fail, or create the folder again before the check below.
            Directory.Delete(data, recursive: true);
            Assert.False(Directory.Exists(data));
        }
    }
}
