/*
 * Drives the title's settings section, the downloaded-packs screen and the credits through an
 * EntryBed, which stands in for a running client and takes button and key presses. PhoneWithPacks
 * supplies most of the pack tests: it writes pack files under a temporary root, registers them
 * with the MusicPackManager and shows the title again, so labels, rows and files on disk can be
 * compared after each press. The text tests call SettingsText directly with edge values. The
 * credits are checked on both clients, and their licence claims are compared with the package
 * manifests in the local NuGet cache.
 */
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>The settings section of the title, the downloaded packs with their real files, and the credits of both clients.</summary>
public sealed class SettingsScreensTests : IDisposable
{
    /// <summary>
    /// Two to the twentieth bytes, the unit SettingsText divides by, so that 3 * Megabyte / 2 reads
    /// as 1.5 MB exactly.
    /// </summary>
    const long Megabyte = 1048576;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and cases cannot see each other's pack files. Nothing is created here; PhoneWithPacks makes
    /// the folder when it writes its first file.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-settings-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        // The text-only cases never create the root, and deleting a missing directory throws
        // DirectoryNotFoundException, which is an IOException. Swallowing it, and a refused
        // delete, keeps cleanup from failing a test that passed.
        try { Directory.Delete(root, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A phone at its title whose catalogue holds the shipped pack and two downloaded ones, with their files on disk.</summary>
    (EntryBed Bed, MusicPackManager Packs) PhoneWithPacks(long manifestVersion, params (string Id, string Name, long Size)[] downloaded)
    {
        var bed = new EntryBed(storedName: "Dana", name: "settings-" + Guid.NewGuid().ToString("N"));
        var packaged = Path.Combine(root, "packaged");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "musicpack0"), "shipped");
        File.WriteAllText(Path.Combine(packaged, "musicpack0_metadata.json"), "{}");
        // The folders are replaced before the manager is asked for below, and the download paths
        // are then taken from that manager instead of being spelled out here.
        bed.Context.Folders = new FixedFolders(Path.Combine(root, "private"), packaged);
        var packs = MusicPackManager.Of(bed.Context);
        // The shipped pack is listed with 7 MB on purpose: if it were counted as a download, a
        // total of 2.0 MB would read 9.0 MB.
        packs.DownloadedManifest = new MusicPackManifest
        {
            Version = manifestVersion,
            MusicPackMetadatas = new[] { new MusicPackMetadata { PackId = "musicpack0", PackName = "Starter", PackSize = 7 * Megabyte } }
                .Concat(downloaded.Select(d => new MusicPackMetadata { PackId = d.Id, PackName = d.Name, PackSize = d.Size })).ToList(),
        };
        // The shipped pack is registered in the same two collections as the downloads, so code
        // that tells them apart cannot rely on its being absent from them.
        packs.DownloadedMusicPacks.Add("musicpack0");
        packs.DownloadedMusicMetadataAssets["musicpack0"] = new MusicMetadataAsset();
        // Each download needs both its files on disk and its two entries in the manager; the
        // delete tests look at the files and at the manager separately.
        foreach (var (id, _, _) in downloaded)
        {
            File.WriteAllText(packs.GetMusicPackPath(id), "pack " + id);
            File.WriteAllText(packs.GetMusicMetadataAssetPath(id), "{}");
            packs.DownloadedMusicPacks.Add(id);
            packs.DownloadedMusicMetadataAssets[id] = new MusicMetadataAsset();
        }
        // The bed stands on the title already; the section reads the packs when the title is shown.
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Plan));
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Title));
        return (bed, packs);
    }

    /// <summary>
    /// True as soon as one of the two files is left, so a False result proves that the pack and its
    /// metadata are both gone. A True result does not prove that both are there.
    /// </summary>
    static bool FilesOnDisk(MusicPackManager packs, string id) =>
        File.Exists(packs.GetMusicPackPath(id)) || File.Exists(packs.GetMusicMetadataAssetPath(id));

    /// <summary>
    /// A file time counts 100-nanosecond steps from 1 January 1601 UTC, so 0 reads 01/01 00:00.
    /// 2650467743999999999 is the last step of the year 9999, the end of DateTime's range; one more
    /// step cannot be a date and must read "unknown" instead of throwing, as must negative values.
    /// </summary>
    [Theory]
    [InlineData(0L, "01/01 00:00")]
    [InlineData(-1L, "unknown")]
    [InlineData(long.MinValue, "unknown")]
    [InlineData(long.MaxValue, "unknown")]
    [InlineData(2650467743999999999L, "31/12 23:59")]
    [InlineData(2650467744000000000L, "unknown")]
    public void The_playlist_time_is_the_manifest_version_read_as_a_file_time_or_unknown(long version, string shown)
    {
        Assert.Equal(shown, SettingsText.PlaylistTime(version));
    }

    /// <summary>
    /// The two formats differ on purpose: a row drops a leading zero and a trailing ".0", while the
    /// total keeps one decimal. 524288 / 1048576 is 0.5, shown as ".5 MB" and "0.5 MB"; 13279510 /
    /// 1048576 is about 12.66 and rounds to 12.7 in both.
    /// </summary>
    [Theory]
    [InlineData(0L, ".0 MB" /* never shown: a row has a pack */, "0.0 MB")]
    [InlineData(524288L, ".5 MB", "0.5 MB")]
    [InlineData(1048576L, "1 MB", "1.0 MB")]
    [InlineData(1572864L, "1.5 MB", "1.5 MB")]
    [InlineData(13279510L, "12.7 MB", "12.7 MB")]
    public void Sizes_are_in_megabytes_of_two_to_the_twentieth_bytes(long bytes, string row, string total)
    {
        // For zero bytes the row text is not compared; that case tests the total alone.
        if (bytes > 0) Assert.Equal(row, SettingsText.RowSize(bytes));
        Assert.Equal(total, SettingsText.TotalSize(new[] { new MusicPackMetadata { PackSize = bytes } }));
    }

    [Fact]
    public void The_settings_section_shows_the_downloaded_total_and_the_version_with_the_playlist_time()
    {
        // The 30 seconds must not show: the label has day, month, hour and minute, here 24/12
        // 09:05.
        var published = new DateTime(2026, 12, 24, 9, 5, 30, DateTimeKind.Utc);
        // 1.5 MB and 0.5 MB add up to the 2.0 MB expected below.
        var (bed, _) = PhoneWithPacks(FileTime.FromDateTime(published), ("musicpack1", "Disco", 3 * Megabyte / 2), ("musicpack2", "Funk", Megabyte / 2));
        var settings = bed.Panel<PanelTitlePlayer>().Settings;
        Assert.True(settings.IsShown);
        // The shipped pack is no download and does not count.
        Assert.Equal("2.0 MB", settings.TotalSizeLabel.Text);
        string build = null;
        // Built from the same ApplicationManager values as the label, so a new version number
        // needs no change here.
        bed.Do(() => build = ApplicationManager.GetPlatformString() + " v" + ApplicationManager.version + "m" + ApplicationManager.multiplayerVersion + "b" + ApplicationManager.build);
        Assert.Equal(build + "\nPlaylist 24/12 09:05", settings.VersionLabel.Text);
        // The comparison above would also pass with empty parts on both sides. This pattern
        // requires a platform word, a three-part version and something after both the "m" and the
        // "b".
        Assert.Matches(@"^\w+ v\d+\.\d+\.\d+m\S+b\S+\nPlaylist 24/12 09:05$", settings.VersionLabel.Text);
        Assert.Equal("Server " + bed.Context.Settings.Server, settings.ServerLabel.Text);
    }

    [Fact]
    public void Without_downloads_or_manifest_the_section_reads_nothing_downloaded_and_the_time_origin()
    {
        var bed = new EntryBed(storedName: "Dana", name: "settings-" + Guid.NewGuid().ToString("N"));
        bed.Context.Folders = new FixedFolders(Path.Combine(root, "empty"));
        var settings = bed.Panel<PanelTitlePlayer>().Settings;
        Assert.Equal("0.0 MB", settings.TotalSizeLabel.Text);
        // A missing manifest gives the same text as version 0, not "unknown".
        Assert.EndsWith("\nPlaylist 01/01 00:00", settings.VersionLabel.Text);

        bed.Press("ButtonManageDownloads");
        Assert.Equal("DownloadedPacks", bed.Screen);
        var screen = bed.Panel<PanelDownloadedPacks>();
        Assert.Empty(screen.RowItems);
        Assert.Equal(PanelDownloadedPacks.DescriptionWithoutPacks, screen.Description.Text);
    }

    [Fact]
    public void Deleting_one_row_removes_its_files_and_the_last_one_switches_the_description_at_once()
    {
        var (bed, packs) = PhoneWithPacks(1, ("musicpack1", "Disco", 3 * Megabyte / 2), ("musicpack2", "Funk", Megabyte / 2));
        bed.Press("ButtonManageDownloads");
        var screen = bed.Panel<PanelDownloadedPacks>();
        Assert.Equal(new[] { "Disco", "Funk" }, screen.RowItems.Select(r => r.PackName.Text));
        Assert.Equal(new[] { "1.5 MB", ".5 MB" }, screen.RowItems.Select(r => r.PackSize.Text));
        Assert.Equal(PanelDownloadedPacks.DescriptionWithPacks, screen.Description.Text);

        // Taken right before the press, so that Skip(sounds).Single() below also proves the press
        // played one sound and no more, without the default button sound on top.
        var sounds = bed.Sounds().Count;
        // A single row is deleted without a confirming popup; the files are checked straight after
        // the press.
        screen.RowItems.First().DeleteButton.Press();
        Assert.False(FilesOnDisk(packs, "musicpack1"));
        Assert.True(FilesOnDisk(packs, "musicpack2"));
        Assert.False(packs.IsMusicPackDownloaded("musicpack1"));
        Assert.Equal(new[] { "Funk" }, screen.RowItems.Select(r => r.PackName.Text));
        Assert.Equal(PanelDownloadedPacks.DescriptionWithPacks, screen.Description.Text);
        Assert.Equal(bed.SoundName(InterfaceSound.ButtonDeleteListItem), bed.Sounds().Skip(sounds).Single());

        // RowItems is read again after each press, so this is the Funk row, the one left over.
        screen.RowItems.Single().DeleteButton.Press();
        Assert.False(FilesOnDisk(packs, "musicpack2"));
        Assert.Empty(screen.RowItems);
        Assert.Equal(PanelDownloadedPacks.DescriptionWithoutPacks, screen.Description.Text);

        // Going back shows the title again, and its total must have dropped from 2.0 MB to 0.0 MB
        // without a restart.
        bed.Press("ButtonBack");
        Assert.Equal("Title", bed.Screen);
        Assert.Equal("0.0 MB", bed.Panel<PanelTitlePlayer>().Settings.TotalSizeLabel.Text);
    }

    [Fact]
    public void Delete_all_asks_first_then_removes_every_download_and_keeps_the_shipped_pack()
    {
        var (bed, packs) = PhoneWithPacks(1, ("musicpack1", "Disco", 3 * Megabyte / 2), ("musicpack2", "Funk", Megabyte / 2));
        bed.Press("ButtonManageDownloads");
        var screen = bed.Panel<PanelDownloadedPacks>();

        bed.Press("ButtonDeleteAllPacks");
        var popup = bed.Popup;
        Assert.Equal("deletealldownloads", popup.Id);
        Assert.Equal(OverlayPopupPlayer.PopupType.TwoOptions, popup.PopupType);
        Assert.Equal("Are you sure you want to delete all downloads? The game will redownload the necessary packs when you're in a party again.", popup.Text);
        Assert.Equal(("Delete all downloads", "Never mind"), (popup.AgreeButtonText, popup.DeclineButtonText));

        // Declining must leave files and rows alone. The button is then pressed a second time,
        // which also shows that the question can be asked again after a refusal.
        bed.Press("CancelButton");
        Assert.True(FilesOnDisk(packs, "musicpack1"));
        Assert.Equal(2, screen.RowItems.Count());

        bed.Press("ButtonDeleteAllPacks");
        // Counted after the popup is open, so the sound of the opening press is left out. The
        // check below uses Contains because confirming may play other sounds too.
        var sounds = bed.Sounds().Count;
        bed.Press("ConfirmButton");
        Assert.False(FilesOnDisk(packs, "musicpack1"));
        Assert.False(FilesOnDisk(packs, "musicpack2"));
        // The shipped pack has to survive, since a delete that walks all registered packs would
        // meet it as well.
        Assert.True(File.Exists(packs.GetMusicPackPath("musicpack0")));
        Assert.Empty(screen.RowItems);
        // The screen's own list of packs must be emptied along with its visible rows, or the two
        // would disagree.
        Assert.Empty(screen.listedMusicPacks);
        Assert.Equal(PanelDownloadedPacks.DescriptionWithoutPacks, screen.Description.Text);
        Assert.Contains(bed.SoundName(InterfaceSound.ButtonDeleteListItem), bed.Sounds().Skip(sounds));

        bed.Press("ButtonBack");
        Assert.Equal("0.0 MB", bed.Panel<PanelTitlePlayer>().Settings.TotalSizeLabel.Text);
    }

    [Fact]
    public void Leaving_the_downloads_clears_its_rows_and_showing_it_again_lists_what_is_downloaded_then()
    {
        var (bed, packs) = PhoneWithPacks(1, ("musicpack1", "Disco", Megabyte), ("musicpack2", "Funk", Megabyte));
        bed.Press("ButtonManageDownloads");
        var screen = bed.Panel<PanelDownloadedPacks>();
        // The screen object is kept in a variable, so its rows can still be inspected after the
        // title has taken its place.
        bed.Key(Key.Escape);
        Assert.Equal("Title", bed.Screen);
        Assert.Empty(screen.RowItems);
        Assert.Empty(screen.listedMusicPacks);

        // Deleted while the downloads screen is hidden. Rows kept from the first visit would still
        // show Funk, or list Disco twice, when it opens again.
        bed.Do(() => packs.DeleteMusicPack("musicpack2"));
        bed.Press("ButtonManageDownloads");
        Assert.Equal(new[] { "Disco" }, screen.RowItems.Select(r => r.PackName.Text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_credits_name_our_work_the_libraries_with_their_licences_the_fonts_and_the_voice(bool phone)
    {
        var bed = new EntryBed(phone: phone, storedName: "Dana", name: "credits-" + Guid.NewGuid().ToString("N"));
        // Fixed names make the font line of the credits the same on any machine; they are set
        // before the credits are opened.
        bed.Context.Set<IFontsInUse>(new FixedFonts("DejaVuSans", "DejaVuSans-Bold"));
        string text;
        if (phone)
        {
            bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Title));
            bed.Press("ButtonOpenCredits");
            Assert.Equal("Credits", bed.Screen);
            text = bed.Panel<PanelCreditsPlayer>().CreditsLabel.Text;
        }
        else
        {
            bed.Do(() => bed.BigScreen.EnablePanel(SpectatorPanel.Title));
            // O opens the options bar, and C opens the credits from there. Pressed on the title
            // bar itself, C would create a party instead.
            bed.Key(Key.O);
            bed.Key(Key.C);
            Assert.Equal("Credits", bed.Screen);
            text = bed.Panel<PanelCreditsSpectator>().CreditsText;
        }
        // Each entry is looked up as a substring, so wording around it may change freely, but
        // raising a library's version means changing it here as well as in the credits.
        foreach (var named in new[]
                 {
                     "the Quietstep team", "synthesised by our own code", "espeak-ng (GPL-3.0-or-later)",
                     "Raylib-cs 7.0.2 (Zlib)", "raylib 5.5 (zlib/libpng)", "Newtonsoft.Json 13.0.4 (MIT)",
                     "Microsoft.Data.Sqlite 10.0.1 (MIT)", "SQLite (public domain)", "System.CommandLine 2.0.0 (MIT)",
                     "DejaVuSans, DejaVuSans-Bold, found on this computer",
                 })
            Assert.Contains(named, text);

        if (phone) bed.Press("ButtonBack");
        else bed.Key(Key.Escape);
        Assert.Equal("Title", bed.Screen);
    }

    [Fact]
    public void The_credits_name_the_licences_the_shipped_packages_declare()
    {
        // NuGet's own rule for its package cache: the environment variable if it is set, otherwise
        // .nuget/packages in the user's profile.
        var packages = Path.Combine(Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages"));
        // Packages missing from the cache are skipped, so without this flag the test would pass on
        // an empty cache without having compared anything.
        var checkedAny = false;
        foreach (var (package, version, licence) in new[]
                 {
                     ("raylib-cs", "7.0.2", "Zlib"), ("newtonsoft.json", "13.0.4", "MIT"), ("microsoft.data.sqlite", "10.0.1", "MIT"),
                     ("sqlitepclraw.lib.e_sqlite3", "2.1.11", "Apache-2.0"), ("system.commandline", "2.0.0", "MIT"),
                 })
        {
            // The cache stores a package as id/version/id.nuspec in lower case, which is why the
            // names above are lower case; on a case-sensitive file system another spelling would
            // not be found.
            var nuspec = Path.Combine(packages, package, version, package + ".nuspec");
            if (!File.Exists(nuspec)) continue;
            checkedAny = true;
            Assert.Contains("<license type=\"expression\">" + licence + "</license>", File.ReadAllText(nuspec));
            // Looks for version and licence together, such as "7.0.2 (Zlib)", in a single credits
            // line. The package name is not part of the match, because the credits spell names
            // differently from the cache.
            Assert.Contains(CreditsText.Libraries, line => line.Contains(version + " (" + licence + ")", StringComparison.Ordinal));
        }
        Assert.True(checkedAny, "no package of the credits found under " + packages);
    }

    /// <summary>
    /// Returns the names unchanged and in the order given, which the credits test relies on when it
    /// expects "DejaVuSans, DejaVuSans-Bold".
    /// </summary>
    sealed class FixedFonts : IFontsInUse
    {
        readonly string[] names;
        public FixedFonts(params string[] names) => this.names = names;
        public IReadOnlyList<string> FontNames() => names;
    }
}
