/*
 * Covers seasonal music packs from the date and name rules up to the two screens that present
 * them. SeasonalDates turns a moment and a season into a label, and a pack name into a kind with
 * its colour; the theories test these rules alone. The screen tests install a small catalogue on a
 * phone with a fixed device clock, show a panel and read its labels and icons. Seasons recur each
 * year, so the ranges written for 2025 apply to the 2026 dates on the clock.
 */
using Quietstep.Music;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

public class SeasonalPackTests
{
    /// <summary>
    /// The labels join month and day with a non-breaking space, so an expected text with an
    /// ordinary space would look the same and still fail.
    /// </summary>
    const string Nbsp = "\u00A0";

    /// <summary>
    /// The invariant culture keeps the parsed dates independent of the machine's settings.
    /// </summary>
    static DateTime At(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The order of the cases matters while a season runs. 8 March 2026 is a Sunday, and a season
    /// ending that day reads "this weekend" even on the day itself, where "until today" would fit
    /// too. Ending today comes before the weekday name: Friday 6 March gives "until today", not
    /// "until Friday". Before the start, 12 takes "th" although it ends in 2, while 22 takes "nd".
    /// </summary>
    [Theory]
    // Before the season: the start's weekday, month, day and suffix.
    [InlineData("2026-03-06 10:00", "2026-03-09 00:00", "2026-03-15 23:59:59", "from Monday, March" + Nbsp + "9th")]
    [InlineData("2026-05-29 10:00", "2026-06-01 00:00", "2026-06-07 23:59:59", "from Monday, June" + Nbsp + "1st")]
    [InlineData("2026-06-10 10:00", "2026-06-22 00:00", "2026-06-28 23:59:59", "from Monday, June" + Nbsp + "22nd")]
    [InlineData("2026-06-10 10:00", "2026-06-12 00:00", "2026-06-12 23:59:59", "from Friday, June" + Nbsp + "12th")]
    [InlineData("2026-06-01 10:00", "2026-06-03 00:00", "2026-06-04 23:59:59", "from Wednesday, June" + Nbsp + "3rd")]
    [InlineData("2026-06-20 23:00", "2026-06-23 00:00", "2026-06-24 23:59:59", "from Tuesday, June" + Nbsp + "23rd")]
    // Under way: the weekend, today, tomorrow, a weekday.
    [InlineData("2026-03-06 10:00", "2026-03-01 00:00", "2026-03-08 23:59:59", "this weekend")]
    [InlineData("2026-03-08 10:00", "2026-03-01 00:00", "2026-03-08 23:59:59", "this weekend")]
    [InlineData("2026-03-10 10:00", "2026-03-01 00:00", "2026-03-11 23:59:59", "until tomorrow")]
    [InlineData("2026-03-11 10:00", "2026-03-01 00:00", "2026-03-11 23:59:59", "until today")]
    [InlineData("2026-03-09 10:00", "2026-03-01 00:00", "2026-03-12 23:59:59", "until Thursday")]
    [InlineData("2026-03-06 10:00", "2026-03-06 00:00", "2026-03-06 23:59:59", "until today")]
    public void The_date_label_says_when_the_season_can_be_played(string now, string start, string end, string label) =>
        Assert.Equal(label, SeasonalDates.ProspectiveLabel(At(now), At(start), At(end)));

    /// <summary>
    /// The order in which the kinds are tried decides, not the order of the words: "Summer Movie"
    /// begins with Summer and is still Movies. A name that fits none of the kinds, such as "Winter
    /// Lights", falls to Gold.
    /// </summary>
    [Theory]
    [InlineData("Valentine Vibes", SeasonalPackKind.Valentine, "#ff5f76")]
    [InlineData("Movie Night", SeasonalPackKind.Movies, "#b26706")]
    [InlineData("Eurovibes", SeasonalPackKind.Euro, "#6493d8")]
    [InlineData("Pride Parade", SeasonalPackKind.Pride, "#a973d8")]
    [InlineData("Summer Heat", SeasonalPackKind.Summer, "#63abad")]
    [InlineData("Halloween Howls", SeasonalPackKind.Halloween, "#e09346")]
    [InlineData("Holiday Cheer", SeasonalPackKind.Christmas, "#4d8946")]
    [InlineData("Winter Lights", SeasonalPackKind.Gold, "#ffc605")]
    [InlineData("Summer Movie", SeasonalPackKind.Movies, "#b26706")]
    public void The_kind_comes_from_the_name_first_match(string name, SeasonalPackKind kind, string hex)
    {
        Assert.Equal(kind, SeasonalDates.Kind(name));
        Assert.Equal(hex, SeasonalDates.CassetteHex(kind));
    }

    /// <summary>
    /// The last pack has a date range but no seasonal id, so it must stay out of both screens. The
    /// seasonal packs are listed out of date order, which lets the list test prove that the rows
    /// are sorted by start and not by catalogue order.
    /// </summary>
    static MusicPackMetadata[] Catalogue() => new[]
    {
        SelectionFixture.Pack("musicpack0", "Starter Mix", 0),
        SelectionFixture.Pack("seasonal_winter", "Holiday Lights", 6, range: "2025-12-01|2025-12-31"),
        SelectionFixture.Pack("seasonal_day", "One Day Wonder", 7, range: "2025-03-20|2025-03-20"),
        SelectionFixture.Pack("seasonal_spring", "Summer Preview", 8, range: "2025-03-01|2025-03-08"),
        SelectionFixture.Pack("notseasonal", "Dated But Not Seasonal", 9, range: "2025-01-01|2025-01-31"),
    };

    /// <summary>
    /// On Wednesday 4 March the spring pack, 1 to 8 March, is already running. It is chosen ahead
    /// of the one-day pack of 20 March although it comes after it in the catalogue.
    /// </summary>
    [Fact]
    public void The_single_screen_shows_the_next_seasonal_pack_with_its_kind_dates_and_text()
    {
        var bed = SelectionFixture.Phone(At("2026-03-04 10:00"));
        SelectionFixture.Install(bed, Catalogue());
        var screen = SelectionFixture.Show<PanelSeasonalPack>(bed, PlayerPanel.SeasonalPack);
        Assert.Equal("seasonal_spring", screen.Pack.PackId);
        Assert.Equal(("Seasonal Music Pack", "Summer Preview"), (screen.HeaderLabel.Text, screen.HeaderText.Text));
        Assert.True(screen.MusicPackIcons.Visible);
        Assert.False(screen.GameModeIcons.Visible);
        Assert.False(screen.MusicPackIconDefault.Visible);
        // Comparing the whole set of visible icons also proves that the icons of the other kinds
        // are hidden.
        Assert.Equal(new[] { "MusicPackIconSummer" }, screen.KindIcons.Values.Where(i => i.Visible).Select(i => i.Name));
        Assert.Equal(SeasonalDates.CassetteColor(SeasonalPackKind.Summer), screen.MusicPackCassette.Tint);
        Assert.Equal("this weekend", screen.DetailLabel.Text);
        // The sentence is put together from the pack's name, the same date label as above and the
        // pack's own description.
        Assert.Equal("The Summer Preview Pack is available this weekend. Summer Preview description", screen.DetailText.Text);
        bed.Press("ButtonContinue");
        Assert.Equal("Title", bed.Screen);
    }

    /// <summary>
    /// Installs just the starter pack and the dated pack without a seasonal id, so no candidate is
    /// left. The fallback still fills the screen, but a pack without a season has no date label,
    /// and its text is the bare description.
    /// </summary>
    [Fact]
    public void Without_a_seasonal_pack_the_single_screen_shows_musicpack0_after_the_error_and_no_dates()
    {
        var bed = SelectionFixture.Phone(At("2026-03-04 10:00"));
        SelectionFixture.Install(bed, Catalogue()[0], Catalogue()[4]);
        var screen = SelectionFixture.Show<PanelSeasonalPack>(bed, PlayerPanel.SeasonalPack);
        Assert.Equal(1, bed.LogCount("Called GetSeasonalMusicPack while no music pack is seasonally unlocked. Defaulting to 'musicpack0'."));
        Assert.Equal("Starter Mix", screen.HeaderText.Text);
        Assert.Equal("", screen.DetailLabel.Text);
        Assert.Equal("Starter Mix description", screen.DetailText.Text);
        Assert.Equal(new[] { "MusicPackIconGold" }, screen.KindIcons.Values.Where(i => i.Visible).Select(i => i.Name));
        bed.Do(() => Assert.False(MusicPackManager.IsSeasonalMusicPackActive()));
    }

    /// <summary>
    /// Rows are ordered by the start of the current or next season: 1 March, 20 March, 1 December.
    /// A running season shows only its end, a season of one day shows that day, and a longer one to
    /// come shows both start and end.
    /// </summary>
    [Fact]
    public void The_list_shows_running_and_coming_seasons_by_start_with_one_or_two_details_and_is_rebuilt_on_every_showing()
    {
        var bed = SelectionFixture.Phone(At("2026-03-04 10:00"));
        SelectionFixture.Install(bed, Catalogue());
        var screen = SelectionFixture.Show<PanelSeasonalPacks>(bed, PlayerPanel.SeasonalPacks);
        Assert.Equal(new[] { "seasonal_spring", "seasonal_day", "seasonal_winter" }, screen.Rows.Select(r => r.MyMusicPackMetadata.PackId));
        Assert.Same(screen.ListHeader, screen.List.Children[0]);
        // The header is a child of the same list, so rows start at index 1; code that clears or
        // fills the list has to keep the header in place.
        Assert.Equal(screen.Rows, screen.List.Children.Skip(1));

        var running = screen.Rows[0];
        Assert.True(running.IsActive);
        // The day has no suffix here, "March 8", unlike the label on the single screen, which
        // writes "9th".
        Assert.Equal(("Seasonal Music Pack", "Summer Preview", "Available until", "Sunday, March" + Nbsp + "8"),
            (running.TypeLabel.Text, running.ContentLabel.Text, running.LeftDetailLabel.Text, running.LeftDetailText.Text));
        Assert.False(running.RightDetail.Visible);
        Assert.Equal(("Dark", "White", "Sky", "MusicPackEventShape"), (running.BackgroundColor.SwatchName, running.ContentLabel.SwatchName, running.TypeLabel.SwatchName, running.BackgroundAccentImage.Sprite.Name));
        Assert.True(running.BackgroundAccentImage.Visible);

        var oneDay = screen.Rows[1];
        Assert.Equal(("Available on", "Friday, March" + Nbsp + "20"), (oneDay.LeftDetailLabel.Text, oneDay.LeftDetailText.Text));
        Assert.False(oneDay.RightDetail.Visible);
        Assert.Equal(("Beige", "Dark", "Water"), (oneDay.BackgroundColor.SwatchName, oneDay.ContentLabel.SwatchName, oneDay.LeftDetailLabel.SwatchName));
        Assert.False(oneDay.BackgroundAccentImage.Visible);

        var longer = screen.Rows[2];
        Assert.True(longer.RightDetail.Visible);
        Assert.Equal(("Starts", "Tuesday, December" + Nbsp + "1", "Ends", "Thursday, December" + Nbsp + "31"),
            (longer.LeftDetailLabel.Text, longer.LeftDetailText.Text, longer.RightDetailLabel.Text, longer.RightDetailText.Text));

        bed.Press("ButtonBack");
        Assert.Equal("Title", bed.Screen);
        // Leaving the screen already empties the list, so just the header remains until the next
        // showing builds the rows anew.
        Assert.Empty(screen.Rows);
        Assert.Single(screen.List.Children);

        // A week on, the short season is over for this year and comes round again next year, last.
        ((FixedDeviceClock)bed.Context.DeviceClock).UtcNow = At("2026-03-11 10:00");
        SelectionFixture.Show<PanelSeasonalPacks>(bed, PlayerPanel.SeasonalPacks);
        // By 11 March the season of 1 to 8 March has passed, so its next start is 1 March 2027,
        // which sorts after 1 December 2026.
        Assert.Equal(new[] { "seasonal_day", "seasonal_winter", "seasonal_spring" }, screen.Rows.Select(r => r.MyMusicPackMetadata.PackId));
        // One header and three rows; rows kept from the first showing would raise this count.
        Assert.Equal(4, screen.List.Children.Count);
    }
}
