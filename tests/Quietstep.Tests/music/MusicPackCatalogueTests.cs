/*
 * Checks how a client reads and judges music pack metadata: JSON parsing, game mode filters,
 * yearly seasons, date text, sorting and lookup by id. No server or download is involved. The
 * season tests on a single pack pass the local time in as an argument, so their results don't
 * depend on the day the suite runs. The tests that go through MusicPackManager build their own
 * ClientContext, enter it and assign DownloadedManifest by hand before asking anything.
 * CurrentOrNextSeasonalPack calls static methods that take no time, so its date comes from the
 * ManualClock of the entered context.
 */
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Tests.Music;

public sealed class MusicPackCatalogueTests
{
    /// <summary>
    /// The id counts as much as the range: PackThatIsNotSeasonalIsAlwaysAllowed puts a range on
    /// musicpack1 and the range has no effect.
    /// </summary>
    static MusicPackMetadata Seasonal(string range) => new() { PackId = "seasonal_test", AvailableDateRange = range };

    /// <summary>
    /// The invariant culture keeps the parse independent of the machine's settings. SpecifyKind
    /// only labels the value as local and shifts nothing, so the text is the wall clock time under
    /// test.
    /// </summary>
    static DateTime Local(string text) => DateTime.SpecifyKind(DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);

    [Fact]
    public void ManifestJsonReadsTheListedKeysReplacesDefaultsAndIgnoresOthers()
    {
        // The first entry carries a size above the range of a 32-bit integer and unknown keys at
        // two levels, whose nested values must be skipped whole. The second entry has only an id,
        // so everything else read from it is a default.
        const string text = """
            {"Version": 42, "Unknown": [1, 2], "MusicPackMetadatas": [
              {"PackName": "Disco", "GameModes": ["Fakers"], "PackId": "musicpack1", "PackSize": 5000000000, "Extra": {"a": 1}},
              {"PackId": "musicpack2"}
            ]}
            """;
        var json = MusicJson.Create();
        var manifest = json.Deserialize<MusicPackManifest>(text);

        Assert.Empty(json.Errors);
        Assert.Equal(42, manifest.Version);
        var first = manifest.MusicPackMetadatas[0];
        // The default list is ["All"], so a reader that appended to it would give All and Fakers
        // here, and the pack would be offered in every mode.
        Assert.Equal(["Fakers"], first.GameModes);
        Assert.Equal(5_000_000_000, first.PackSize);
        var second = manifest.MusicPackMetadatas[1];
        Assert.Equal(("Name", "Description", "Music Packs", 999), (second.PackName, second.PackDescription, second.PackCategory, second.ListOrder));
        Assert.Equal(["All"], second.GameModes);
        Assert.Empty(second.GameModeModifiers);

        var written = MusicJson.Serialize(second);
        // Comparing the whole string pins the key order, the lack of spaces and the writing of
        // empty lists and zeros, so reordering or renaming a serialized member fails here.
        Assert.Equal("""{"PackName":"Name","PackDescription":"Description","PackCategory":"Music Packs","ListOrder":999,"GameModes":["All"],"GameModeModifiers":[],"RecommendedGameModes":[],"AvailableDateRange":"","PackId":"musicpack2","PackChecksum":"","PackSize":0,"SongAmount":0}""", written);
    }

    [Theory]
    [InlineData("""{"Version": "x", "MusicPackMetadatas": [}""")]
    [InlineData("""{"Version": 1, "MusicPackMetadatas": [{"ListOrder": "first"}]}""")]
    [InlineData("not json")]
    public void BrokenJsonIsCollectedNotThrown(string text)
    {
        // Broken syntax, a word where a number belongs and text that is no JSON at all end the
        // same way: Deserialize returns, and only Errors tells the caller that something went
        // wrong.
        var json = MusicJson.Create();
        json.Deserialize<MusicPackManifest>(text);
        Assert.NotEmpty(json.Errors);
    }

    /// <summary>
    /// An entry with a leading minus wins wherever it stands: it overrules All before it and the
    /// plain Fakers after it. Names match whole, so Fakers does not admit FakersPlus, and an empty
    /// list admits nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "All", "-Statues" }, GameMode.Statues, false)]
    [InlineData(new[] { "All", "-Statues" }, GameMode.Fakers, true)]
    [InlineData(new[] { "All", "-Statues" }, GameMode.TreeHuggers, true)]
    [InlineData(new[] { "Fakers" }, GameMode.Fakers, true)]
    [InlineData(new[] { "Fakers" }, GameMode.FakersPlus, false)]
    [InlineData(new[] { "-Fakers", "Fakers" }, GameMode.Fakers, false)]
    [InlineData(new string[0], GameMode.Split, false)]
    public void AllowedForGameMode(string[] modes, GameMode mode, bool allowed) =>
        Assert.Equal(allowed, new MusicPackMetadata { GameModes = modes.ToList() }.IsAllowedForGameMode(mode));

    /// <summary>
    /// Priority is one string of names, split at a comma or a pipe. Matching must be on whole
    /// names: a substring search would find Fakers inside FakersPlus and fail the second case.
    /// </summary>
    [Theory]
    [InlineData("FakersPlus", GameMode.FakersPlus, true)]
    [InlineData("FakersPlus", GameMode.Fakers, false)]
    [InlineData("Fakers, Statues", GameMode.Fakers, true)]
    [InlineData("Fakers, Statues", GameMode.Statues, true)]
    [InlineData("Fakers, Statues", GameMode.Split, false)]
    [InlineData("Any", GameMode.Leader, true)]
    [InlineData("All", GameMode.Pairs, true)]
    [InlineData("", GameMode.Split, false)]
    [InlineData("Groups|TreeHuggers", GameMode.TreeHuggers, true)]
    public void PriorityForGameMode(string priority, GameMode mode, bool preferred) =>
        Assert.Equal(preferred, new MusicMetadata { Priority = priority }.IsPriorityForGameMode(mode));

    [Fact]
    public void RecommendedOnlyForExactNames()
    {
        var pack = new MusicPackMetadata { RecommendedGameModes = ["Fakers"] };
        Assert.True(pack.IsRecommendedForGameMode(GameMode.Fakers));
        Assert.False(pack.IsRecommendedForGameMode(GameMode.FakersPlus));
        // The default list is empty, so a pack recommends itself for nothing, unlike GameModes,
        // whose default admits all modes.
        Assert.False(new MusicPackMetadata().IsRecommendedForGameMode(GameMode.Fakers));
    }

    /// <summary>
    /// A past year in a range is replaced by that of the current or next season: in June 2024 a
    /// March range gives March 2025 and a December range gives December 2024. A year still ahead,
    /// such as 2026, is kept. The end reaches 23:59:59 of the last day. The margin opens a season
    /// early: four hours before the start (20:00) passes, seven hours before (17:00) does not.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, bool> Seasons => new()
    {
        // range, local now, season start, season end, allowed, allowed with margin
        { "2022-12-01|2022-12-31", "2024-06-15 12:00:00", "2024-12-01 00:00:00", "2024-12-31 23:59:59", false, false },
        { "2022-12-01|2022-12-31", "2024-12-31 23:00:00", "2024-12-01 00:00:00", "2024-12-31 23:59:59", true, true },
        { "2022-12-01|2022-12-31", "2024-11-30 20:00:00", "2024-12-01 00:00:00", "2024-12-31 23:59:59", false, true },
        { "2022-12-01|2022-12-31", "2024-11-30 17:00:00", "2024-12-01 00:00:00", "2024-12-31 23:59:59", false, false },
        { "2022-03-01|2022-03-31", "2024-06-15 12:00:00", "2025-03-01 00:00:00", "2025-03-31 23:59:59", false, false },
        { "2022-12-20|2023-01-05", "2024-12-25 12:00:00", "2024-12-20 00:00:00", "2025-01-05 23:59:59", true, true },
        { "2026-07-01|2026-07-10", "2024-06-15 12:00:00", "2026-07-01 00:00:00", "2026-07-10 23:59:59", false, false },
        // Early January of a season across the new year is still that season.
        { "2022-12-20|2023-01-05", "2025-01-02 12:00:00", "2024-12-20 00:00:00", "2025-01-05 23:59:59", true, true },
        // A range that does not parse has always passed and recurs from year one's dates.
        { "garbage", "2024-06-15 12:00:00", "2025-01-01 00:00:00", "2025-01-01 00:00:00", false, false },
    };

    [Theory]
    [MemberData(nameof(Seasons))]
    public void SeasonRecursEveryYear(string range, string now, string start, string end, bool allowed, bool allowedWithMargin)
    {
        var pack = Seasonal(range);
        // The same moment goes into all three calls, because the year chosen for the season
        // depends on it.
        pack.GetAvailableDateRangeInDateTime(Local(now), out var s, out var e);
        Assert.Equal((Local(start), Local(end)), (s, e));
        Assert.Equal(allowed, pack.IsAllowedForToday(false, Local(now)));
        Assert.Equal(allowedWithMargin, pack.IsAllowedForToday(true, Local(now)));
    }

    [Fact]
    public void PackThatIsNotSeasonalIsAlwaysAllowed()
    {
        var pack = new MusicPackMetadata { PackId = "musicpack1", AvailableDateRange = "2022-12-01|2022-12-31" };
        Assert.False(pack.IsOnlyAvailableDuringDateRange());
        Assert.True(pack.IsAllowedForToday(false, Local("2024-06-15 12:00:00")));
        pack.GetAvailableDateRangeInDateTime(Local("2024-06-15 12:00:00"), out var s, out var e);
        // The dates are a placeholder of one day in year one. Judged by them alone the pack would
        // be out of season, yet IsAllowedForToday says yes, so callers should ask
        // IsOnlyAvailableDuringDateRange before using them.
        Assert.Equal((DateTime.MinValue, DateTime.MinValue.AddDays(1)), (s, e));
        Assert.Equal("now and any time", pack.DateRangeToReadable(Local("2024-06-15 12:00:00")));
    }

    /// <summary>
    /// Month and day are joined by a non-breaking space, so an ordinary space in the expected text
    /// would fail. The year is left out.
    /// </summary>
    [Theory]
    [InlineData("2022-12-01|2022-12-31", "2024-06-15 12:00:00", "December\u00A01st and December\u00A031st")]
    [InlineData("2022-03-02|2022-03-23", "2024-06-15 12:00:00", "March\u00A02nd and March\u00A023rd")]
    [InlineData("2022-05-11|2022-05-13", "2024-01-15 12:00:00", "May\u00A011th and May\u00A013th")]
    [InlineData("2022-02-12|2022-02-22", "2024-01-15 12:00:00", "February\u00A012th and February\u00A022nd")]
    public void ReadableSeason(string range, string now, string readable) =>
        Assert.Equal(readable, Seasonal(range).DateRangeToReadable(Local(now)));

    /// <summary>
    /// The last digit decides, except for 11, 12 and 13: 21 gives "st" but 11 gives "th".
    /// </summary>
    [Theory]
    [InlineData(1, "st")] [InlineData(21, "st")] [InlineData(31, "st")]
    [InlineData(2, "nd")] [InlineData(22, "nd")] [InlineData(3, "rd")] [InlineData(23, "rd")]
    [InlineData(11, "th")] [InlineData(12, "th")] [InlineData(13, "th")] [InlineData(4, "th")] [InlineData(30, "th")]
    public void DaySuffix(int day, string suffix) => Assert.Equal(suffix, MusicPackMetadata.GetDaySuffix(day));

    [Fact]
    public void SeasonsSortSoonestFirstWithTiesInPlace()
    {
        var now = Local("2024-06-15 12:00:00");
        var christmas = Seasonal("2022-12-01|2022-12-31");
        var summer = Seasonal("2022-06-01|2022-08-31"); // under way: began before now
        var autumn = Seasonal("2022-10-01|2022-10-31");
        // Starts on the same day as autumn once both move to 2024 but ends earlier, so a result of
        // 0 shows that the end date takes no part in the comparison.
        var autumnToo = Seasonal("2023-10-01|2023-10-15");
        // OrderBy is a stable sort, which is what keeps autumn ahead of autumnToo when they
        // compare equal. List.Sort gives no such guarantee.
        var sorted = new[] { christmas, autumn, summer, autumnToo }
            .OrderBy(p => p, Comparer<MusicPackMetadata>.Create((a, b) => MusicPackMetadata.SeasonalDateCompare(a, b, now))).ToList();
        Assert.Equal([summer, autumn, autumnToo, christmas], sorted);
        Assert.Equal(0, MusicPackMetadata.SeasonalDateCompare(autumn, autumnToo, now));
        Assert.Equal(1, MusicPackMetadata.SeasonalDateCompare(christmas, autumn, now));
        Assert.Equal(-1, MusicPackMetadata.SeasonalDateCompare(summer, autumn, now));
    }

    [Fact]
    public void LabelTellsSoundPacksApart()
    {
        Assert.Equal("Sound Pack", new MusicPackMetadata { PackCategory = "Sound Effects" }.GetLabel());
        Assert.Equal("Music Pack", new MusicPackMetadata().GetLabel());
    }

    [Fact]
    public void SeasonalRangesFromThePartyDatabaseReplaceTheManifestsAndUnknownIdsAreLogged()
    {
        var ctx = new ClientContext("seasons");
        // Logging goes to the entered context, so the error checked at the end is found in
        // ctx.Logs.
        using var _ = ctx.Enter();
        var m = MusicPackManager.Of(ctx);
        m.DownloadedManifest = new MusicPackManifest { MusicPackMetadatas = [Seasonal("2022-12-01|2022-12-31"), new MusicPackMetadata { PackId = "musicpack1" }] };
        // One id is in the manifest and one is not. The unknown one is logged and skipped, and the
        // update still counts as done.
        m.UpdateSeasonalDateRanges(new Dictionary<string, string> { ["seasonal_test"] = "2022-07-01|2022-07-02", ["seasonal_gone"] = "2022-01-01|2022-01-02" });

        Assert.True(m.UpdatedSeasonalDateRanges);
        Assert.Equal("2022-07-01|2022-07-02", m.GetMusicPackMetadata("seasonal_test").AvailableDateRange);
        Assert.True(ctx.Logs.Contains(LogType.Error, "Couldn't find music pack metadata with id 'seasonal_gone' in the manifest."));
    }

    [Fact]
    public void SongsAreFoundByTheirFirstId()
    {
        var asset = new MusicMetadataAsset { MusicMetadata = [new() { SongId = "a", SongName = "first" }, new() { SongId = "a", SongName = "second" }] };
        Assert.Equal("first", asset.GetMusicMetadata("a").SongName);
        // A missing id gives null and not an exception, so callers have to check.
        Assert.Null(asset.GetMusicMetadata("b"));
    }

    [Theory]
    [InlineData("2026-12-10", "seasonal_winter", true)]
    [InlineData("2026-06-10", "seasonal_autumn", false)]
    public void CurrentOrNextSeasonalPack(string today, string expected, bool active)
    {
        // Noon on the tenth is many days from the edge of either season, so the machine's time
        // zone can't change the outcome.
        var ctx = new ClientContext("seasons", new ManualClock(DateTime.Parse(today + "T12:00:00Z", null, System.Globalization.DateTimeStyles.AdjustToUniversal)));
        using var _ = ctx.Enter();
        var m = MusicPackManager.Of(ctx);
        m.DownloadedManifest = new MusicPackManifest
        {
            MusicPackMetadatas =
            [
                new() { PackId = "musicpack0" },
                new() { PackId = "seasonal_autumn", AvailableDateRange = "2022-10-01|2022-10-31" },
                new() { PackId = "seasonal_winter", AvailableDateRange = "2022-12-01|2022-12-31" },
            ],
        };
        Assert.Equal(expected, MusicPackManager.GetCurrentOrNextSeasonalMusicPackId());
        Assert.Equal(active, MusicPackManager.IsSeasonalMusicPackActive());

        // With no seasonal pack left the lookup still returns a usable id, musicpack0, and reports
        // the situation only through the error log.
        m.DownloadedManifest.MusicPackMetadatas.RemoveAll(p => p.IsOnlyAvailableDuringDateRange());
        Assert.Equal("musicpack0", MusicPackManager.GetCurrentOrNextSeasonalMusicPackId());
        Assert.True(ctx.Logs.Contains(LogType.Error, "Called GetSeasonalMusicPack while no music pack is seasonally unlocked. Defaulting to 'musicpack0'."));
    }
}
