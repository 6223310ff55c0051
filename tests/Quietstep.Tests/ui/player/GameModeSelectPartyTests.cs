/*
 * Takes a phone through the Game choice against a party server started for each test, checking the
 * questions and notices that selecting brings up. One test follows a single MC over several
 * visits; the party's Game, its pack and the play history carry over from visit to visit, so the
 * steps hold only in the order written. The other puts a second phone beside the MC and then lets
 * it take the seat. Screen actions go through the bed, and whatever has to pass through the server
 * is awaited with Until before a later step relies on it.
 */
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>The Game carousel in a party on a real party server: the MC's questions, the other player's notice.</summary>
public class GameModeSelectPartyTests
{
    /// <summary>
    /// The index is looked up among the carousel's children because they stand in ListOrder, not
    /// necessarily in enum order. Snapping without animation makes the Game count as centred at
    /// once, so no frames are needed, and the closing assert stops a wrong snap here instead of at
    /// a puzzling popup later.
    /// </summary>
    static void Centre(EntryBed bed, GameMode mode)
    {
        var screen = bed.Panel<PanelGameModeSelect>();
        bed.Do(() => screen.Carousel.SnapTo(screen.Carousel.Children.ToList().IndexOf(screen.Item(mode)), animate: false));
        Assert.Equal(mode, screen.centeredGameMode);
    }

    /// <summary>
    /// Reports a game straight to the history, so that questions depending on what has been played
    /// can be reached without playing. Callers pass a rising minute to keep the entries apart and
    /// in order of play.
    /// </summary>
    static void AddHistory(EntryBed bed, GameMode mode, int minute) => bed.Do(() =>
        GameHistory.OnGameHistoryEntryAdded(new GameHistoryEntry(new DateTime(2026, 1, 1, 12, minute, 0, DateTimeKind.Utc), 4, new GameOptions { GameMode = mode })));

    [Fact]
    public async Task The_MC_is_advised_Split_first_then_Fakers_before_Fakers_plus_and_to_change_an_incompatible_pack()
    {
        await using var server = await PartyBed.StartAsync();
        var mc = SelectionParty.Create(server, "Mia");
        // Set ready first, so that finding it false afterwards shows that opening the screen takes
        // readiness back.
        mc.Do(() => mc.Player.SetPlayerReadyToPlay(true));
        var screen = SelectionFixture.Show<PanelGameModeSelect>(mc, PlayerPanel.GameMode);
        Assert.False(mc.Player.MyPlayer.ReadyToPlay);
        Assert.Null(mc.Popup);
        // The fallback is 0, so a 1 can only have been stored by the showing.
        Assert.Equal(1, mc.Context.Preferences.GetInt("HasSeenGameModes", 0));
        Assert.True(screen.InPartyHeader.Visible);
        Assert.True(screen.Item(GameMode.Split).SelectedMarker.Visible);
        // Mia is alone and Split needs four players: 4 - 1 = 3.
        Assert.Equal("You need 3 more players to play Split.", screen.Item(GameMode.Split).WarningText.Text);
        Assert.Equal("Back to lobby", screen.SelectButton.Text);

        // First game: even "Back to lobby" on the party's own Game asks when that Game is not Split.
        mc.Do(() => mc.Player.HostManager.SetGameMode(GameMode.Fakers));
        // The button text compares the centred Game with the party's. Without this wait the party
        // could still be on Split, and the button would read "Select".
        mc.Until(() => mc.Player.GetGameOptions().GameMode == GameMode.Fakers, "Fakers to be the Game");
        Centre(mc, GameMode.Fakers);
        Assert.Equal("Back to lobby", screen.SelectButton.Text);
        mc.Press("ButtonSelect");
        Assert.Equal(PanelGameModeSelect.FirstGamePopup, mc.Popup.Id);
        Assert.Equal(("It is *Strongly Recommended* to select Split for your first game. Do you want to select Fakers anyway?", "Select Fakers anyway", "Select Split"),
            (mc.Popup.Text, mc.Popup.AgreeButtonText, mc.Popup.DeclineButtonText));
        // Cancelling does not mean staying here: the decline button is "Select Split", so it picks
        // Split and leaves for the lobby.
        mc.Do(mc.Phone.OverlayPopup.ButtonCancel);
        Assert.Equal("Lobby", mc.Screen);
        Assert.Equal(mc.SoundName(InterfaceSound.ButtonSelectGameMode), mc.Sounds().Last());
        mc.Until(() => mc.Player.GetGameOptions().GameMode == GameMode.Split, "Split to be the Game");

        // With a game of Split played, Fakers++ is questioned until Fakers or Fakers++ has been played.
        AddHistory(mc, GameMode.Split, 1);
        SelectionFixture.Show<PanelGameModeSelect>(mc, PlayerPanel.GameMode);
        Centre(mc, GameMode.FakersPlus);
        Assert.Equal("Select", screen.SelectButton.Text);
        mc.Press("ButtonSelect");
        Assert.Equal(PanelGameModeSelect.TryFakersFirstPopup, mc.Popup.Id);
        Assert.Equal(("It is recommended to play Fakers before you play the harder Fakers++. Do you want to select Fakers++ anyway?", "Select Fakers++ anyway", "Select Fakers"),
            (mc.Popup.Text, mc.Popup.AgreeButtonText, mc.Popup.DeclineButtonText));
        // Agreeing keeps the centred Game, where declining would swap in the recommended Fakers.
        mc.Do(mc.Phone.OverlayPopup.ButtonConfirm);
        Assert.Equal("Lobby", mc.Screen);
        mc.Until(() => mc.Player.GetGameOptions().GameMode == GameMode.FakersPlus, "Fakers++ to be the Game");

        // What ends the question is the history, so with a Fakers entry the same press goes
        // straight to the lobby.
        AddHistory(mc, GameMode.Fakers, 2);
        SelectionFixture.Show<PanelGameModeSelect>(mc, PlayerPanel.GameMode);
        Centre(mc, GameMode.FakersPlus);
        mc.Press("ButtonSelect");
        Assert.Null(mc.Popup);
        Assert.Equal("Lobby", mc.Screen);

        // A pack that does not work with the centred Game: change the pack, or pick another Game.
        var sfx = MusicPackManager.Of(mc.Context).GetAllMusicPackMetadatas().Single(p => p.PackId == "sfx");
        // Changes the metadata object in place, which works only if the screen reads that same
        // object. Pairs and Groups are both left out, so each clashes with the pack when centred
        // below.
        sfx.GameModes = new List<string> { "Split", "Fakers" };
        mc.Do(() => mc.Player.HostManager.SetMusicPack("sfx"));
        mc.Until(() => mc.Player.GetGameOptions().MusicPackId == "sfx", "the sound pack");
        SelectionFixture.Show<PanelGameModeSelect>(mc, PlayerPanel.GameMode);
        Centre(mc, GameMode.Pairs);
        mc.Press("ButtonSelect");
        // One player is five short of what Pairs needs, yet the pack question still comes: a
        // shortage of players is a warning on the card and does not stop the selection.
        Assert.Equal(PanelGameModeSelect.ReselectMusicPackPopup, mc.Popup.Id);
        Assert.Equal(("Pairs doesn't work with the Sound Pack Sound Safari. Do you want to pick another Game or another Music Pack?", "Change Music Pack", "Another Game"),
            (mc.Popup.Text, mc.Popup.AgreeButtonText, mc.Popup.DeclineButtonText));
        mc.Do(mc.Phone.OverlayPopup.ButtonCancel);
        Assert.Equal("GameMode", mc.Screen);
        // "Another Game" leaves the carousel where it was, so the next press raises the same
        // question again and the other answer can be tried.
        Assert.Equal(GameMode.Pairs, screen.centeredGameMode);
        mc.Press("ButtonSelect");
        mc.Do(mc.Phone.OverlayPopup.ButtonConfirm);
        Assert.Equal("MusicPack", mc.Screen);
        // Agreeing has to change two settings, the Game and a pack that allows it, so both are
        // awaited in one condition.
        mc.Until(() => mc.Player.GetGameOptions() is { GameMode: GameMode.Pairs, MusicPackId: "musicpack0" }, "Pairs with the first allowed pack");

        // Leaving the screen cancels its questions.
        SelectionFixture.Show<PanelGameModeSelect>(mc, PlayerPanel.GameMode);
        Centre(mc, GameMode.Groups);
        AddHistory(mc, GameMode.Pairs, 3);
        mc.Do(() => mc.Player.HostManager.SetMusicPack("sfx"));
        mc.Until(() => mc.Player.GetGameOptions().MusicPackId == "sfx", "the sound pack");
        mc.Press("ButtonSelect");
        Assert.Equal(PanelGameModeSelect.ReselectMusicPackPopup, mc.Popup.Id);
        // Leaves by switching panels and not by answering, so the popup can only have gone because
        // the screen was left.
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.Lobby));
        Assert.Null(mc.Popup);
    }

    [Fact]
    public async Task Another_player_is_told_only_the_MC_selects_on_every_visit_and_the_MC_losing_the_seat_loses_its_questions()
    {
        await using var server = await PartyBed.StartAsync();
        var mc = SelectionParty.Create(server, "Mia");
        var other = SelectionParty.Join(server, "Olu", mc);
        // The second pass shows that the notice is not limited to the first visit, even though
        // HasSeenGameModes is stored as 1.
        for (var visit = 0; visit < 2; visit++)
        {
            var screen = SelectionFixture.Show<PanelGameModeSelect>(other, PlayerPanel.GameMode);
            Assert.Equal(PanelGameModeSelect.OnlyMcSelectsPopup, other.Popup.Id);
            Assert.Equal(("Only the MC can select the next round's Game, but you are free to look around.", "Got it"), (other.Popup.Text, other.Popup.AgreeButtonText));
            Centre(other, GameMode.Fakers);
            // Fakers is centred while the party's Game is another one, which would give an MC
            // "Select". The hidden marker below shows that centring a card selects nothing.
            Assert.Equal("Back to lobby", screen.SelectButton.Text);
            Assert.False(screen.Item(GameMode.Fakers).SelectedMarker.Visible);
            // Two phones are in the party and Fakers needs four: 4 - 2 = 2.
            Assert.Equal("You need 2 more players to play Fakers.", screen.Item(GameMode.Fakers).WarningText.Text);
            // The notice has not been dismissed at this point, so the null popup afterwards shows
            // that going to the lobby closes it.
            other.Press("ButtonSelect");
            Assert.Equal("Lobby", other.Screen);
            Assert.Null(other.Popup);
        }
        Assert.Equal(1, other.Context.Preferences.GetInt("HasSeenGameModes", 0));

        SelectionFixture.Show<PanelGameModeSelect>(mc, PlayerPanel.GameMode);
        Centre(mc, GameMode.Fakers);
        mc.Press("ButtonSelect");
        Assert.Equal(PanelGameModeSelect.FirstGamePopup, mc.Popup.Id);
        other.Do(() => other.Player.HostManager.BecomeHost());
        // Takes both phones because the change starts on one and has to reach the other.
        SelectionParty.Until(mc, other, () => !mc.Player.IsHost(), "the MC seat to pass");
        // Only the MC's question has to be gone. Another popup may have taken its place, so this
        // does not ask for null.
        Assert.NotEqual(PanelGameModeSelect.FirstGamePopup, mc.Popup?.Id);
        // Fakers is still centred and the screen was not shown again, so the text must have
        // followed the loss of the seat by itself.
        Assert.Equal("Back to lobby", mc.Panel<PanelGameModeSelect>().SelectButton.Text);
    }
}
