/*
 * Runs the Music Pack screen on phones joined to a party server started for the test. The MC's
 * choice travels through the server, so the tests act with Do and then poll with Until before
 * reading what the party or the other phone knows. One test follows a selection from tap to
 * download and compares the MC's rights with another player's; the other checks when the list
 * keeps its scroll position.
 */
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>The Music Pack list in a party on a real party server, with real downloads.</summary>
public class MusicSelectPartyTests
{
    /// <summary>
    /// A recommended pack can have a second row in the Recommended group. Leaving those rows out
    /// makes the lookup return the one from the ordinary categories.
    /// </summary>
    static ListItemMusicPack Row(PanelMusicSelect screen, string id) =>
        screen.Rows.First(r => r.Visible && r.myMetadata.PackId == id && screen.Recommended.Rows.Contains(r) == false);

    [Fact]
    public async Task The_MC_selects_by_tapping_the_other_phone_downloads_the_pack_and_can_only_look_at_the_details()
    {
        await using var server = await PartyBed.StartAsync();
        var mc = SelectionParty.Create(server, "Mia");
        var other = SelectionParty.Join(server, "Olu", mc);
        // The MC is made ready first so that the check after opening the screen proves that
        // opening it withdraws the ready state.
        mc.Do(() => mc.Player.SetPlayerReadyToPlay(true));
        var screen = SelectionFixture.Show<PanelMusicSelect>(mc, PlayerPanel.MusicPack);
        Assert.False(mc.Player.MyPlayer.ReadyToPlay);
        Assert.True(screen.InPartyHeader.Visible);
        Assert.Equal("Back to lobby", screen.BackButton.Text);
        Assert.Equal(("Try these with Split:", "Mint", "Dark"), (screen.Recommended.HeaderText.Text, screen.Recommended.Header.SwatchName, screen.Recommended.HeaderText.SwatchName));
        var selected = screen.Rows.Single(r => r.Visible && r.myMetadata.PackId == "musicpack0");
        Assert.Equal(("Dark", "White", "Mint", "Transparent"), (selected.SwatchName, selected.NameText.SwatchName, selected.KindLabel.SwatchName, selected.Separator.SwatchName));

        // A tap on another selectable pack selects it; the other phone, which lacks it, downloads it.
        var disco = screen.Recommended.Rows.First(r => r.myMetadata.PackId == "musicpack1");
        mc.Do(disco.ButtonSelect);
        Assert.Equal(mc.SoundName(InterfaceSound.ButtonSelectMusicPack), mc.Sounds().Last());
        Assert.Equal(1, mc.Context.Preferences.GetInt("HasSeenMusicPacks", 0));
        // Shows that the pack is missing beforehand; otherwise the wait below could succeed
        // without a download.
        Assert.False(MusicPackManager.Of(other.Context).IsMusicPackDownloaded("musicpack1"));
        var sawDownloading = false;
        SelectionParty.Until(mc, other, () =>
        {
            // Downloading is a passing state, so it is recorded on every poll and kept once seen.
            // It counts when the phone itself and the MC's copy of that player both report it.
            sawDownloading |= other.Player.MyPlayer.Downloading && mc.Player.GetPlayer(other.Player.MyPlayer.Id)?.Downloading == true;
            // The wait ends when the pack is loaded and both phones have the flag cleared. A
            // player missing on the MC's side gives null, which is not equal to false, so polling
            // continues.
            return MusicPackManager.Of(other.Context).IsMusicPackLoaded("musicpack1") && !other.Player.MyPlayer.Downloading
                   && mc.Player.GetPlayer(other.Player.MyPlayer.Id)?.Downloading == false;
        }, "the other phone to download and load the pack");
        Assert.True(sawDownloading, "the other phone reported no download");
        Assert.Equal("musicpack1", screen.selectedMusicPackId);
        Assert.True(disco.IsSelected);

        // Out of season (the beds' device clock reads 1 January): the pack is set, with the unable sound.
        var winter = Row(screen, "seasonal_winter");
        Assert.False(winter.IsSelectable);
        mc.Do(winter.ButtonSelect);
        Assert.Equal(mc.SoundName(InterfaceSound.ButtonUnableToSelect), mc.Sounds().Last());
        // The unable sound plays at once, but the selection is waited for because the party's
        // options have to catch up.
        mc.Until(() => screen.selectedMusicPackId == "seasonal_winter", "the seasonal pack to be the party's");
        Assert.Equal(("Suede", "White", "Grey"), (winter.SwatchName, winter.NameText.SwatchName, winter.KindLabel.SwatchName));

        // Tapping the selected row opens its details; the locked select sets it anyway and notes why.
        mc.Do(winter.ButtonSelect);
        Assert.Equal(MusicPackLockReason.WrongDate, screen.Info.lockReason);
        Assert.True(screen.Info.SelectedMarker.Visible);
        // The select button is hidden because this pack is already the party's, not because of the
        // date lock.
        Assert.False(screen.Info.SelectButton.Visible);
        // ButtonOptions opens the details without selecting, so a pack that is not yet chosen
        // shows its select button.
        mc.Do(Row(screen, "musicpack2").ButtonOptions);
        Assert.Equal(MusicPackLockReason.None, screen.Info.lockReason);
        Assert.True(screen.Info.SelectButton.Visible);
        mc.Do(screen.Info.ButtonSelect);
        mc.Until(() => screen.selectedMusicPackId == "musicpack2", "the detail view's select");
        Assert.False(screen.Info.SelectButton.Visible);

        // The other player: every tap opens the details, which say only the MC selects.
        other.Until(() => other.Player.GetGameOptions().MusicPackId == "musicpack2", "the other phone to hear of the pack");
        var seen = SelectionFixture.Show<PanelMusicSelect>(other, PlayerPanel.MusicPack);
        Assert.Equal(1, other.Context.Preferences.GetInt("HasSeenMusicPacks", 0));
        Assert.Equal(("Purple", "White"), (seen.Recommended.Header.SwatchName, seen.Recommended.HeaderText.SwatchName));
        var theirs = seen.Rows.Single(r => r.Visible && r.myMetadata.PackId == "musicpack2");
        Assert.Equal("Pink", theirs.KindLabel.SwatchName);
        other.Do(Row(seen, "musicpack3").ButtonSelect);
        Assert.Equal("itemoptions", other.Popup.Id);
        Assert.Equal(MusicPackLockReason.NotHost, seen.Info.lockReason);
        Assert.Equal(("Only the MC can select a Music Pack.", "Suede"), (seen.Info.WarningText.Text, seen.Info.NameText.SwatchName));
        Assert.False(seen.Info.SelectButton.Visible);
        // For a player who is not MC both locks apply here, and the date is reported ahead of the
        // missing MC seat.
        other.Do(Row(seen, "seasonal_winter").ButtonSelect);
        Assert.Equal(MusicPackLockReason.WrongDate, seen.Info.lockReason);
        // The select action is called although its button is hidden. For this player it opens the
        // locked note and, as the last check shows, leaves the party's pack at musicpack2.
        other.Do(seen.Info.ButtonSelect);
        Assert.Equal(PanelMusicPackInfo.LockedPopup, other.Popup.Id);
        Assert.Equal(("You can only play the Music Pack Winter Lights between December\u00A01st and December\u00A031st.", "OK"), (other.Popup.Text, other.Popup.AgreeButtonText));
        Assert.Equal("musicpack2", other.Player.GetGameOptions().MusicPackId);
    }

    [Fact]
    public async Task The_list_returns_to_the_top_only_after_a_game_or_a_change_of_Game()
    {
        await using var server = await PartyBed.StartAsync();
        var mc = SelectionParty.Create(server, "Mia");
        var screen = SelectionFixture.Show<PanelMusicSelect>(mc, PlayerPanel.MusicPack);
        // The scroll range depends on the measured content, so a layout pass comes before
        // MaxScroll is read.
        mc.Root.PerformLayout();
        var bottom = screen.List.MaxScroll;
        // If the list fitted on the screen, bottom would be 0 and the later checks could not tell
        // a kept position from a reset one.
        Assert.True(bottom > 0);
        mc.Do(() => screen.List.ScrollTo(bottom));
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.Lobby));
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.MusicPack));
        Assert.Equal(bottom, screen.List.ScrollOffset);

        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.Lobby));
        // Adding a history entry stands for a finished game. The list moves to the top when the
        // panel is next shown.
        mc.Do(() => GameHistory.OnGameHistoryEntryAdded(new GameHistoryEntry(new DateTime(2026, 1, 1, 12, 1, 0, DateTimeKind.Utc), 4, new GameOptions())));
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.MusicPack));
        Assert.Equal(0, screen.List.ScrollOffset);

        // Scrolls down again, since the next reset would be invisible from the top.
        mc.Do(() => screen.List.ScrollTo(bottom));
        Assert.Equal(bottom, screen.List.ScrollOffset);
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.Lobby));
        mc.Do(() => mc.Player.HostManager.SetGameMode(GameMode.Statues));
        // The panel is reopened after the new Game has reached the party's options; opening it
        // sooner could compare against the old Game and keep the position.
        mc.Until(() => mc.Player.GetGameOptions().GameMode == GameMode.Statues, "Statues");
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.MusicPack));
        Assert.Equal(0, screen.List.ScrollOffset);
    }
}
