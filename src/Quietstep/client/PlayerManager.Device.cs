/*
 * Turns events of the phone itself into changes of party state, screens and sound: nudges, lost
 * internet, pause and resume, deep links and vibration. A nudge is filtered by addressee, MC
 * activity and current panel, then shown or, while the Music Pack is still on its way, parked by
 * sender name until the loading code shows it. Pausing gives up readiness; resuming first settles
 * whether a game ended meanwhile, then brings the lobby music or the round back in step.
 */
using Quietstep.UI.Toolkit;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI;

namespace Quietstep.Client;

public sealed partial class PlayerManager
{
    // ---- nudges ----

    protected override void OnPlayerMessageReceived(PlayerMessage message)
    {
        base.OnPlayerMessageReceived(message);
        if (message == null || MyPlayer == null) return;
        var ownId = GetGameClientId();
        // AllUnready addresses everyone who isn't ready, so its sender and players already ready
        // drop out here. A message carrying this phone's own id counts even when the player is
        // ready.
        var forMe = message.ToPlayerId == ownId
                    || (message.ToPlayerId == PlayerMessage.AllUnready && message.FromPlayerId != ownId && !MyPlayer.ReadyToPlay);
        if (!forMe) return;
        var sender = UI.Toolkit.PlayerNames.Display(GetPlayerName(message.FromPlayerId, "Someone"));
        var panel = Interface.CurrentPanel;
        if (IsHost() && Interface.HasRecentInput(6f) && panel is PlayerPanel.GameMode or PlayerPanel.MusicPack)
        {
            // An MC who is busy choosing a mode or pack feels the nudge, but no overlay covers the
            // choice.
            HapticVibrate(HapticType.Heavy);
            return;
        }
        if (panel is not (PlayerPanel.Lobby or PlayerPanel.GameMode or PlayerPanel.MusicPack or PlayerPanel.EnterName)) return;
        if (MyPlayer.Downloading || MyPlayer.Loading)
        {
            // Holds one name: a later nudge replaces an earlier one, and BitsChanged shows it once
            // loading ends.
            nudgeWhenDoneLoadingFromPlayer = sender;
            return;
        }
        ShowNudge(sender);
    }

    void ShowNudge(string sender)
    {
        if (MyPlayer.ReadyToPlay) Lobby.ShowTickleOverlay(sender);
        else Lobby.ShowReadyReminderOverlay(sender);
    }

    // ---- connectivity ----

    public override void OnInternetDisconnected() =>
        Popups.AddConfirmWaitingPopup("nointernet",
            "It appears you are disconnected from the internet! Quietstep needs internet to do it's thing. Can you reconnect?",
            "I'll see what I can do", "Waiting for the internet to come back...");

    public override void OnInternetReconnected() => Popups.CancelPopups("nointernet");

    // ---- pause and resume ----

    public void OnApplicationPause(bool paused)
    {
        if (!IsInParty()) return;
        if (paused)
        {
            context.Require<IDisplay>().KeepAwake = false;
            // Resuming does not restore this; the player has to get ready again.
            SetPlayerReadyToPlay(false);
            return;
        }
        context.Require<IDisplay>().KeepAwake = true;
        // Running by this answer but not by the next means the game ended during the pause, so its
        // end is handled before choosing between lobby and round below.
        var ranBefore = IsGameInProgress();
        var runsNow = RoundManager.IsGameInProgress(true);
        if (ranBefore && !runsNow)
        {
            Log.Info("Ending rounds after application pause.");
            OnRoundsEnded();
        }
        if (!runsNow || !RoundManager.IsClientInRounds) Audio?.CorrectLobbyAudioTime();
        else
        {
            Log.Info("Updating in-game interface and audio state after application pause.");
            RoundManager.UpdateAudioAndInterfaceState();
        }
    }

    // ---- deep links ----

    public void OnDeepLinkActivated(string address)
    {
        address ??= "";
        // Tested first, so an address with both words skips the event branch. Without "enable" the
        // mode goes off: "showcase-disable" doesn't contain "enable" and gives false.
        if (address.Contains("showcase", StringComparison.Ordinal))
        {
            var enable = address.Contains("enable", StringComparison.Ordinal);
            ApplicationManager.Of(context).SetShowcase(enable);
            Audio?.PlayInterfaceSound(enable ? InterfaceSound.ShowcaseModeEnabled : InterfaceSound.ShowcaseModeDisabled);
            Popups.AddNotePopup("showcase-mode", null, enable ? "Showcase mode enabled!" : "Showcase mode disabled!", "Thanks");
        }
        else if (address.Contains("event", StringComparison.Ordinal))
        {
            if (Interface.CurrentPanel == PlayerPanel.Title && MusicPackManager.Of(context).IsSeasonalPackActive())
                Interface.EnablePanel(PlayerPanel.SeasonalPack);
        }
    }

    // ---- haptics ----

    public override bool IsVibrationsEnabled() => true;

    public override void HapticVibrate(HapticType type)
    {
        if (!Enum.IsDefined(type))
        {
            Log.Warning("Tried to play an undefined haptic type: " + type);
            return;
        }
        context.Require<IHaptics>().Play(type);
    }
}
