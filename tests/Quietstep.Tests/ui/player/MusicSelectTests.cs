/*
 * Checks the Music Pack list and its detail view on a single phone with a fixed local time, and
 * the selection rules behind them. Shown installs the catalogue, sets the Game and opens the
 * panel, and VisibleList turns the result into lines that can be compared with an expected list.
 * The later tests call MusicPackSelection directly for lock reasons, warnings, song counts and
 * sizes. Dates matter throughout, because seasons decide both a pack's group and whether it can be
 * played.
 */
using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

public class MusicSelectTests
{
    /// <summary>
    /// A non-breaking space keeps month and day on one line. Expected texts must contain it, as an
    /// ordinary space would not compare equal.
    /// </summary>
    const string Nbsp = "\u00A0";

    /// <summary>
    /// The entries are deliberately out of display order. Four packs recommend Split, one more than
    /// the group shows, and one recommends Pairs. Summer carries a lower number than spring, 7
    /// against 8, so season order can be told from number order. The ranges name 2025 while the
    /// tests run in 2026, so they match by month and day.
    /// </summary>
    static MusicPackMetadata[] Catalogue() => new[]
    {
        SelectionFixture.Pack("seasonal_summer", "Summer Heat", 7, range: "2025-07-01|2025-07-31"),
        SelectionFixture.Pack("musicpack0", "Starter Mix", 0),
        SelectionFixture.Pack("musicpack1", "Disco Nights", 1, recommended: new[] { "Split", "Pairs" }),
        SelectionFixture.Pack("musicpack2", "Chill Beats", 2, recommended: new[] { "Split" }),
        SelectionFixture.Pack("musicpack3", "Turbo Rush", 3, recommended: new[] { "Split" }),
        SelectionFixture.Pack("musicpack4", "Late Extra", 4, recommended: new[] { "Split" }),
        SelectionFixture.Pack("sfx", "Sound Safari", 5, category: MusicPackMetadata.SoundEffectsCategory),
        SelectionFixture.Pack("seasonal_winter", "Winter Lights", 6, range: "2025-12-01|2025-12-31"),
        SelectionFixture.Pack("seasonal_spring", "Spring Things", 8, range: "2025-03-01|2025-03-31"),
    };

    /// <summary>
    /// The catalogue and the Game are in place before the panel opens, because the list is filled
    /// from them when it is shown. The bed is returned too, as further taps have to go through it.
    /// </summary>
    static (EntryBed Bed, PanelMusicSelect Screen) Shown(DateTime localNow, GameMode game)
    {
        var bed = SelectionFixture.Phone(localNow);
        SelectionFixture.Install(bed, Catalogue());
        bed.Do(() => GameModeInstance.SetGameMode(game));
        return (bed, SelectionFixture.Show<PanelMusicSelect>(bed, PlayerPanel.MusicPack));
    }

    /// <summary>
    /// Walks the list's visible children in screen order. Pack rows become indented ids, and other
    /// children must be the header of exactly one category, or Single throws.
    /// </summary>
    static List<string> VisibleList(PanelMusicSelect screen) => screen.List.Children.Where(c => c.Visible).Select(c => c switch
    {
        ListItemMusicPack row => "  " + row.myMetadata.PackId,
        _ => screen.Categories.Single(k => k.Header == c).HeaderText.Text,
    }).ToList();

    [Fact]
    public void In_season_a_seasonal_pack_is_listed_only_as_available_now_and_Split_shows_its_first_three_recommended_packs()
    {
        var (bed, screen) = Shown(new DateTime(2026, 12, 10, 15, 0, 0), GameMode.Split);
        Assert.Equal(new[] { "Recommended", "Music Packs - Available now", "Music Packs", "Sound Effects" }, screen.Categories.Select(c => c.Key));
        // Packs shown under Recommended are not repeated under Music Packs, and musicpack4, the
        // fourth that recommends Split, is absent. Counting from 10 December, the March season
        // comes before the July one.
        Assert.Equal(new[]
        {
            "Try these with Split:", "  musicpack1", "  musicpack2", "  musicpack3",
            "Music Packs - Available now", "  seasonal_winter",
            "Music Packs", "  musicpack0", "  seasonal_spring", "  seasonal_summer",
            "Sound Effects", "  sfx",
        }, VisibleList(screen));
        // Single also proves that the pack has one row in total: it moved to the available group
        // and was not copied there.
        var winter = screen.Rows.Single(r => r.myMetadata.PackId == "seasonal_winter");
        Assert.True(winter.DateLabel.Visible);
        Assert.Equal(("Available now", "Water", "Grey"), (winter.DateLabel.Text, winter.DateLabel.SwatchName, winter.DateSeparator.SwatchName));
        Assert.False(winter.Warning.Visible);
        var spring = screen.Rows.Single(r => r.myMetadata.PackId == "seasonal_spring");
        Assert.False(spring.DateLabel.Visible);
        Assert.Equal("Can only be played between March" + Nbsp + "1st and March" + Nbsp + "31st.", spring.WarningText.Text);
        Assert.False(spring.IsSelectable);
        Assert.Equal(("Grey", "White", "Suede"), (spring.NameText.SwatchName, spring.SwatchName, spring.KindLabel.SwatchName));
        Assert.Equal("Sound Pack", screen.Rows.Single(r => r.myMetadata.PackId == "sfx").KindLabel.Text);
        Assert.Equal("Back to previews", screen.BackButton.Text);
        Assert.False(screen.InPartyHeader.Visible);
    }

    [Fact]
    public void Out_of_season_the_seasonal_packs_sit_in_their_category_in_the_order_their_seasons_come_and_a_Game_without_recommendations_hides_the_group()
    {
        var (bed, screen) = Shown(new DateTime(2026, 8, 10, 15, 0, 0), GameMode.Statues);
        // The Recommended category still exists without any packs, and its header is hidden.
        // Available now is not created at all, since no season is running on 10 August.
        Assert.Equal(new[] { "Recommended", "Music Packs", "Sound Effects" }, screen.Categories.Select(c => c.Key));
        // From August the next seasons are December, March and July, which gives winter, spring,
        // summer.
        Assert.Equal(new[]
        {
            "Music Packs", "  musicpack0", "  musicpack1", "  musicpack2", "  musicpack3", "  musicpack4",
            "  seasonal_winter", "  seasonal_spring", "  seasonal_summer",
            "Sound Effects", "  sfx",
        }, VisibleList(screen));
        Assert.False(screen.Recommended.Header.Visible);

        // The list follows the current Game when shown again: Pairs recommends one pack.
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.PreviewContent));
        // The Game changes while another panel is open, so the new list must come from showing the
        // screen again.
        bed.Do(() => GameModeInstance.SetGameMode(GameMode.Pairs));
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.MusicPack));
        Assert.Equal(new[] { "Playful with Pairs:", "  musicpack1", "Music Packs", "  musicpack0", "  musicpack2" }, VisibleList(screen).Take(5));
    }

    [Fact]
    public void Outside_a_party_a_tap_opens_the_detail_view_which_has_no_select_button()
    {
        var (bed, screen) = Shown(new DateTime(2026, 8, 10, 15, 0, 0), GameMode.Split);
        var row = screen.Rows.Single(r => r.myMetadata.PackId == "musicpack0");
        bed.Do(row.ButtonSelect);
        Assert.Equal("itemoptions", bed.Popup.Id);
        // The details hold the row's own metadata object, not an equal copy.
        Assert.Same(row.myMetadata, screen.Info.myMetadata);
        Assert.Equal(("Starter Mix", "10 songs you haven't heard yet"), (screen.Info.NameText.Text, screen.Info.UnheardSongsText.Text));
        Assert.Equal(MusicPackLockReason.None, screen.Info.lockReason);
        Assert.False(screen.Info.SelectButton.Visible);
        Assert.False(screen.Info.Warning.Visible);

        // Opens a second pack while the first one's details are still up, so the view must replace
        // its pack, lock reason and warning.
        bed.Do(screen.Rows.Single(r => r.myMetadata.PackId == "seasonal_winter").ButtonOptions);
        Assert.Equal(MusicPackLockReason.WrongDate, screen.Info.lockReason);
        Assert.Equal("This Music Pack can only be played between December" + Nbsp + "1st and December" + Nbsp + "31st.", screen.Info.WarningText.Text);
        Assert.Equal("Dark", screen.Info.NameText.SwatchName);
        bed.Press("ButtonBackToLobby");
        Assert.Equal("PreviewContent", bed.Screen);
    }

    /// <summary>
    /// Rows with several obstacles pin the order. The second is out of season, with a wrong Game
    /// and no MC seat, and reports the date; the third drops the date problem and reports the Game.
    /// The last row has the same two obstacles outside a party, where neither counts, while the
    /// first shows that the date still does.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true, MusicPackLockReason.WrongDate)]
    [InlineData(false, true, false, false, MusicPackLockReason.WrongDate)]
    [InlineData(true, true, false, false, MusicPackLockReason.WrongGameMode)]
    [InlineData(true, true, false, true, MusicPackLockReason.WrongGameMode)]
    [InlineData(true, true, true, false, MusicPackLockReason.NotHost)]
    [InlineData(true, true, true, true, MusicPackLockReason.None)]
    [InlineData(true, false, false, false, MusicPackLockReason.None)]
    public void The_detail_view_locks_for_the_date_first_then_the_Game_then_the_MC_seat(bool inSeason, bool inParty, bool gameAllowed, bool mc, MusicPackLockReason expected)
    {
        // "All" admits any Game. The other choice lists Fakers while the party plays Split, which
        // produces the mismatch.
        var pack = SelectionFixture.Pack("seasonal_x", "X", 0, games: gameAllowed ? new[] { "All" } : new[] { "Fakers" }, range: "2025-12-01|2025-12-31");
        var now = inSeason ? new DateTime(2026, 12, 5, 12, 0, 0) : new DateTime(2026, 11, 5, 12, 0, 0);
        Assert.Equal(expected, MusicPackSelection.LockReason(pack, new MusicPackSelection.PartyView(inParty, mc, GameMode.Split, now)));
    }

    /// <summary>
    /// One Game takes the singular. Two are joined as "Split, and Pairs", keeping the comma, unlike
    /// the lobby's "A and B" for player names.
    /// </summary>
    [Theory]
    [InlineData("Split", "This Music Pack only works with Game: Split.", "The Music Pack Tunes only works with Game: Split.")]
    [InlineData("Split,Pairs", "This Music Pack only works with Games: Split, and Pairs.", "The Music Pack Tunes only works with Games: Split, and Pairs.")]
    [InlineData("Split,Pairs,Fakers", "This Music Pack only works with Games: Split, Pairs, and Fakers.", "The Music Pack Tunes only works with Games: Split, Pairs, and Fakers.")]
    public void The_Game_warning_lists_the_packs_Games_with_the_singular_for_one(string games, string warning, string note)
    {
        var pack = SelectionFixture.Pack("musicpack9", "Tunes", 0, games: games.Split(','));
        var now = new DateTime(2026, 5, 1);
        Assert.Equal(warning, MusicPackSelection.InfoWarning(pack, MusicPackLockReason.WrongGameMode, now));
        Assert.Equal(note, MusicPackSelection.LockedNote(pack, MusicPackLockReason.WrongGameMode, now));
    }

    [Fact]
    public void The_notes_and_counts_of_the_detail_view()
    {
        var pack = SelectionFixture.Pack("seasonal_x", "Snow", 0, range: "2025-12-01|2025-12-31", songs: 2);
        var now = new DateTime(2026, 5, 1);
        Assert.Equal("You can only play the Music Pack Snow between December" + Nbsp + "1st and December" + Nbsp + "31st.", MusicPackSelection.LockedNote(pack, MusicPackLockReason.WrongDate, now));
        Assert.Equal("Only the MC can select a Music Pack.", MusicPackSelection.InfoWarning(pack, MusicPackLockReason.NotHost, now));
        Assert.Null(MusicPackSelection.InfoWarning(pack, MusicPackLockReason.None, now));
        // The pack has 2 songs, so 5 heard would give -3 and is held at 0, while 1 heard leaves 1.
        Assert.Equal(0, MusicPackSelection.UnheardSongs(pack, 5));
        Assert.Equal(1, MusicPackSelection.UnheardSongs(pack, 1));
        var bed = new EntryBed(storedName: "Dana");
        // NotHost has no note for the popup: the method returns null and logs the reason. The call
        // runs inside bed.Do, and the bed's log is then checked for exactly one such line.
        bed.Do(() => Assert.Null(MusicPackSelection.LockedNote(pack, MusicPackLockReason.NotHost, now)));
        Assert.Equal(1, bed.LogCount("Didn't include popup text for lock reason: NotHost"));
    }

    /// <summary>
    /// A megabyte is 1,048,576 bytes here, so 13,107,200 bytes read as 12.5. Small sizes round to
    /// the first decimal: 40,000 bytes are about 0.04 and show as "0.0 MB", with the leading zero
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.0 MB")]
    [InlineData(40_000L, "0.0 MB")]
    [InlineData(524_288L, "0.5 MB")]
    [InlineData(1_048_576L, "1.0 MB")]
    [InlineData(13_107_200L, "12.5 MB")]
    public void Pack_sizes_always_read_with_a_digit_before_and_after_the_point(long bytes, string text) =>
        Assert.Equal(text, MusicPackSelection.SizeText(bytes));
}
