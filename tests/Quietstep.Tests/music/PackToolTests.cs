/*
 * Builds song packs from real files in a temporary directory and checks the pack, its metadata,
 * the manifest and the refusals. Tests place songs under Source with Put, then build through
 * Builder or the command-line program, and look in Output for the result. xUnit creates the class
 * anew for each test case, so a case starts with an empty Source under its own root, and Dispose
 * deletes that root with whatever the case left there.
 */
using System.Diagnostics;
using Quietstep.Music;
using Quietstep.Music.Authoring;
using Quietstep.Packs;
using Quietstep.Platform;

namespace Quietstep.Tests.Music;

public sealed class PackToolTests : IDisposable
{
    /// <summary>
    /// The random part keeps simultaneous runs from sharing a folder, which Dispose of one would
    /// delete under the other.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-packtool-" + Guid.NewGuid().ToString("N"));
    string Source => Path.Combine(root, "songs");
    string Output => Path.Combine(root, "out");

    /// <summary>
    /// Output is deliberately not created here, so a build that succeeds has made the folder
    /// itself.
    /// </summary>
    public PackToolTests() => Directory.CreateDirectory(Source);

    public void Dispose() => Directory.Delete(root, recursive: true);

    void Put(string relative, byte[] bytes)
    {
        // The relative path may hold a subfolder, as in more/second.qoa, so its parent is made
        // first; CreateDirectory does nothing when the folder already exists.
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Returns a new builder and new pack metadata on each call, so a second build starts without
    /// the warnings and results of the first.
    /// </summary>
    FolderPackBuilder Builder(string id = "mine") => new()
    {
        SourceFolder = Source,
        OutputFolder = Output,
        Pack = new MusicPackMetadata { PackId = id, PackName = "My Songs" },
    };

    [Fact]
    public void BuildsPackMetadataAndManifestEntryFromEveryAudioFile()
    {
        // 16000 mono samples at 8000 Hz make two seconds of silence.
        Put("01 - Ada Band - First Light.wav", WavFormat.Write(new short[8000 * 2], 1, 8000));
        Put("more/second.qoa", MusicTestBed.Tone(330, 3));
        // Not a song: if it were counted, SongAmount below would be 3 instead of 2.
        Put(".DS_Store", [1, 2, 3]);

        var builder = Builder();
        var pack = builder.Build();

        var packFile = Path.Combine(Output, "mine");
        // Checksum and size are taken again from the finished file on disk, so the returned
        // metadata must describe the pack as it was finally written.
        Assert.Equal(FileChecksum.Of(packFile), pack.PackChecksum);
        Assert.Equal(new FileInfo(packFile).Length, pack.PackSize);
        Assert.Equal(2, pack.SongAmount);
        var manifest = PackWriter.ReadManifest(Path.Combine(Output, "MusicPacksManifest.json"));
        var entry = Assert.Single(manifest.MusicPackMetadatas);
        Assert.Equal((pack.PackChecksum, pack.PackSize, "My Songs"), (entry.PackChecksum, entry.PackSize, entry.PackName));

        var asset = MusicJson.Create().Deserialize<MusicMetadataAsset>(File.ReadAllText(Path.Combine(Output, "mine_metadata.json")));
        Assert.Equal(pack.PackChecksum, asset.MusicPackChecksum);
        // A name with two separators splits into number, artist and title; a plain one gives just
        // a title and an empty artist. The id is the pack id plus the relative path without its
        // extension, in lower case, with spaces, dashes and slashes each turned into an
        // underscore. So " - " becomes three underscores, and more/second.qoa becomes
        // mine_more_second.
        Assert.Equal(
            [("First Light", "Ada Band", "mine_01___ada_band___first_light", "01 - Ada Band - First Light.wav"), ("second", "", "mine_more_second", "more/second.qoa")],
            asset.MusicMetadata.Select(m => (m.SongName, m.ArtistName, m.SongId, m.SongPath)));
        Assert.All(asset.MusicMetadata, m => Assert.Equal("mine", m.MusicPackId));
        Assert.Equal(2, builder.Warnings.Count);

        using var opened = MusicPackFile.Open(packFile);
        // The entry is found by its relative path with a forward slash, the same text as SongPath,
        // and still lasts the three seconds it was made with.
        Assert.Equal(3.0, AudioFormats.Read(opened.ReadEntry("more/second.qoa")).LengthSeconds, 6);

        // Building the same id again replaces its entry and raises the manifest version.
        Builder().Build();
        // The earlier manifest object was read before this second build, so it still holds the old
        // version to compare with.
        var again = PackWriter.ReadManifest(Path.Combine(Output, "MusicPacksManifest.json"));
        Assert.Single(again.MusicPackMetadatas);
        Assert.Equal(manifest.Version + 1, again.Version);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BuildLevelsWavAndQoaSongsToTheCatalogueLoudnessUnlessToldNot(bool normalise)
    {
        // A quiet stereo WAV and a loud mono QOA.
        var rate = 22050;
        // Interleaved samples: six seconds at 22050 frames a second, two shorts a frame, 264600 in
        // total.
        var stereo = new short[rate * 6 * 2];
        // Even indexes are the left channel at 440 Hz and odd ones the right at 660 Hz. The
        // integer division i / 2 gives the frame, so both channels share one clock: i = 5 is the
        // right sample of frame 2.
        for (var i = 0; i < stereo.Length; i++) stereo[i] = (short)(600 * Math.Sin(2 * Math.PI * (i % 2 == 0 ? 440 : 660) * (i / 2) / (double)rate));
        var loud = new short[rate * 6];
        // A peak of 32000 stays just inside the 16-bit limit of 32767, so the cast cannot
        // overflow.
        for (var i = 0; i < loud.Length; i++) loud[i] = (short)(32000 * Math.Sin(2 * Math.PI * 220 * i / (double)rate));
        Put("quiet.wav", WavFormat.Write(stereo, 2, rate));
        Put("loud.qoa", QoaEncoder.Encode(loud, 1, rate));
        var builder = Builder();
        // Set in both cases, so the test does not depend on the builder's default.
        builder.Normalise = normalise;
        builder.Build();

        using var opened = MusicPackFile.Open(Path.Combine(Output, "mine"));
        var wav = opened.ReadEntry("quiet.wav");
        var qoa = opened.ReadEntry("loud.qoa");
        if (!normalise)
        {
            // With levelling off the songs must go into the pack byte for byte, not decoded and
            // encoded again.
            Assert.Equal(File.ReadAllBytes(Path.Combine(Source, "quiet.wav")), wav);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Source, "loud.qoa")), qoa);
            return;
        }
        // Levelling may change the samples but not the format, channel count, rate or length of
        // 132300 frames.
        Assert.Equal(new AudioInfo("wav", 2, rate, rate * 6), AudioFormats.Read(wav));
        var left = new float[rate * 6];
        var right = new float[rate * 6];
        for (var i = 0; i < left.Length; i++)
        {
            // The samples are expected from byte 44, four bytes a frame with left first: frame 1
            // has left at 48 and right at 50. Dividing by 32768 brings them into the range from -1
            // to just under 1.
            left[i] = BitConverter.ToInt16(wav, 44 + 4 * i) / 32768f;
            right[i] = BitConverter.ToInt16(wav, 46 + 4 * i) / 32768f;
        }
        // Zero decimals rounds both sides to whole numbers, so -16.4 passes and -15.4 does not.
        Assert.Equal(-16, Quietstep.Music.Authoring.Analysis.LoudnessMeter.IntegratedLoudness([left, right], rate), 0);
        // The QOA song is decoded and judged by the content rules themselves; an empty result
        // means that they found nothing to report at the target of -16.
        var song = Quietstep.Music.Authoring.Analysis.SongAnalysis.Of("loud", QoaFormat.Decode(qoa), rate);
        Assert.Empty(Quietstep.Music.Authoring.Analysis.ContentRules.CheckLevel("loud", song, -16));
        Assert.Empty(Quietstep.Music.Authoring.Analysis.ContentRules.CheckEdges("loud", song));
    }

    /// <summary>
    /// Each row names a setup that RefusesClearly switches on and a piece of the message it must
    /// produce. A row with a new name needs its own case there, or it runs with an empty Source.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "empty", "holds no audio files" },
        { "broken", "'broken.mp3' is not an audio file" },
        { "duplicate", "Song id 'mine_tune' would be used by both 'tune.qoa' and 'tune.wav'" },
        { "escape", "'escape.wav' points outside the folder" },
        { "escape folder", "'elsewhere' points outside the folder" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesClearly(string setup, string message)
    {
        // Lies beside Source but under root, so Dispose removes it too. The file in it is a real
        // WAV, so a linked song is refused for where it is and not for what it holds.
        var outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "real.wav"), WavFormat.Write(new short[800], 1, 8000));
        // The "empty" setup matches no case on purpose and leaves Source without files.
        switch (setup)
        {
            case "broken":
                // A good song goes along, so the refusal must come from the broken file and not
                // from a folder without songs.
                Put("good.wav", WavFormat.Write(new short[800], 1, 8000));
                Put("broken.mp3", new byte[] { 0x49, 0x44, 0x33, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3 });
                break;
            case "duplicate":
                // Ids leave out the extension, so both files would become mine_tune.
                Put("tune.wav", WavFormat.Write(new short[800], 1, 8000));
                Put("tune.qoa", MusicTestBed.Tone(440, 0.1));
                break;
            case "escape":
                // On Windows, creating a symbolic link can need extra rights; without them the two
                // escape cases stop here, before the builder runs.
                File.CreateSymbolicLink(Path.Combine(Source, "escape.wav"), Path.Combine(outside, "real.wav"));
                break;
            case "escape folder":
                File.CreateSymbolicLink(Path.Combine(Source, "elsewhere"), outside);
                break;
        }
        // Assert.Throws wants exactly this type, so a stray IOException from deeper down would
        // fail the test.
        var refusal = Assert.Throws<PackBuildException>(() => Builder().Build());
        Assert.Contains(message, refusal.Message);
        // A refused build must not leave a pack under the final name.
        Assert.False(File.Exists(Path.Combine(Output, "mine")));
    }

    [Fact]
    public void CommandLineRefusesABrokenFileNamingIt()
    {
        Put("fine.wav", WavFormat.Write(new short[800], 1, 8000));
        Put("Damaged Song.ogg", "OggS but not really"u8.ToArray());
        // Runs the tool as a separate process, so its DLL has to lie beside the tests and dotnet
        // has to be on the path.
        var tool = Path.Combine(AppContext.BaseDirectory, "Quietstep.Packs.dll");
        var run = Process.Start(new ProcessStartInfo("dotnet", ["exec", tool, "build", Source, "--id", "mine", "--name", "Mine", "--out", Output])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var errors = run.StandardError.ReadToEnd();
        run.StandardOutput.ReadToEnd();
        // ExitCode can be read only after the process has ended.
        run.WaitForExit();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("'Damaged Song.ogg'", errors);
        Assert.False(Directory.Exists(Output) && File.Exists(Path.Combine(Output, "mine")));
    }

    [Fact]
    public void CommandLineRefusesAnIdThatIsNoFileName()
    {
        Put("fine.wav", WavFormat.Write(new short[800], 1, 8000));
        // Calls Main inside the test process; its return value stands for the exit code.
        Assert.Equal(1, Quietstep.Packs.Program.Main(["build", Source, "--id", "../escape", "--name", "x", "--out", Output]));
        // Seen from Output, ../escape is a file directly under root, so this is where a pack would
        // land if the id were used as a path.
        Assert.False(File.Exists(Path.Combine(root, "escape")));
    }
}
