namespace Quietstep.UI.PlayerScreens;

/// <summary>The lobby state of a phone with screens: the lobby screen, its nudge overlay and hints, and the end-game button.</summary>
public sealed class PlayerLobbyState : IPlayerLobbyState
{
    readonly PlayerInterface phone;

    public PlayerLobbyState(PlayerInterface phone) => this.phone = phone;

    PanelLobbyPlayer Lobby => phone.Lobby;

    /// <summary>Whether the MC's in-game end-the-game button can be used.</summary>
    public bool EndGameButtonUsable { get; private set; }

    public void UpdateLobbyState()
    {
        if (Lobby.IsShown) Lobby.UpdateLobbyState();
    }

    public void SetDownloadProgress(float progress) => Lobby.SetDownloadProgress(progress);

    public void SetEndGameButtonUsable(bool usable) => EndGameButtonUsable = usable;

    public void ShowTickleOverlay(string senderName) => phone.OverlayPlayerMessage.OpenTickle(senderName);

    public void ShowReadyReminderOverlay(string senderName) => phone.OverlayPlayerMessage.OpenReadyReminder(senderName);

    public void CloseMessageOverlay() => phone.OverlayPlayerMessage.Close();

    public void CloseTooltip() => phone.OverlayTooltips.CloseTooltip();

    public void ResetNudgeVoice() => phone.OverlayPlayerMessage.ResetNudgeVoice();
}
