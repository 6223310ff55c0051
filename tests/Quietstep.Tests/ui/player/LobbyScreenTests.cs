/*
 * Drives the lobby screen on a test phone and checks what the player sees and hears. Each test
 * creates an EntryBed with a stored name, opens the Lobby panel, then acts through bed.Do or
 * bed.Press and reads overlays, popups and the list of played sounds. The panel has to be enabled
 * before the lobby is used.
 */
using Quietstep.Play;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

public class LobbyScreenTests
{
    [Fact]
    public void A_nudge_opens_the_overlay_with_the_sender_escaped_and_speaks_only_once_while_the_clip_lasts()
    {
        var bed = new EntryBed(storedName: "Dana");
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Lobby));
        var overlay = bed.Phone.OverlayPlayerMessage;
        bed.Do(() => bed.Player.Lobby.ShowReadyReminderOverlay("<b>Mo"));
        Assert.True(overlay.IsShown);
        Assert.Equal("<b>Mo wants you to get ready.", overlay.Header.PlainText);
        // The subtitle is one of several, so the test checks membership instead of a fixed text.
        Assert.Contains(overlay.Subtitle.Text, OverlayPlayerMessage.ReadyReminderSubtitles);
        // This count is the baseline: the second reminder must change the header but leave the
        // number of nudge sounds as it was.
        var spoken = bed.Sounds().Count(s => s == bed.SoundName(InterfaceSound.PlayerNudgeReceived));
        bed.Do(() => bed.Player.Lobby.ShowReadyReminderOverlay("Someone"));
        Assert.Equal("Someone wants you to get ready.", overlay.Header.PlainText);
        Assert.Equal(spoken, bed.Sounds().Count(s => s == bed.SoundName(InterfaceSound.PlayerNudgeReceived)));
        bed.Do(() => bed.Player.Lobby.ShowTickleOverlay("Mo"));
        Assert.Equal("Mo nudged you.", overlay.Header.PlainText);
        Assert.Contains(overlay.Subtitle.Text, OverlayPlayerMessage.NudgeSubtitles);
        bed.Press("ButtonClose");
        Assert.False(overlay.IsShown);
    }

    [Fact]
    public void Kicking_is_refused_to_a_player_who_is_not_MC_with_the_unable_sound_and_no_question()
    {
        var bed = new EntryBed(storedName: "Dana");
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Lobby));
        var list = bed.Phone.Lobby.PlayerList;
        // Setting the field directly replaces opening a player's options; the kick button is then
        // called without that step.
        list.openedOptionsPlayer = bed.Player.MyPlayer;
        bed.Do(list.ButtonKickPlayer);
        Assert.Equal(bed.SoundName(InterfaceSound.ButtonUnableToSelect), bed.Sounds().Last());
        Assert.Null(bed.Popup);
        Assert.True(list.KickNote.Visible);
    }

    [Fact]
    public void The_menu_offers_Leave_party_which_asks_first()
    {
        var bed = new EntryBed(storedName: "Dana");
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Lobby));
        bed.Press("ButtonOpenMenu");
        Assert.Equal("menu", bed.Popup.Id);
        bed.Press("ButtonLeaveGame");
        Assert.Equal("leavegame", bed.Popup.Id);
    }
}
