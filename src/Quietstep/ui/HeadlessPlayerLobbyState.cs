namespace Quietstep.UI;

/// <summary>The phone's lobby without a window: it counts refreshes and keeps what its overlays would show.</summary>
public sealed class HeadlessPlayerLobbyState : IPlayerLobbyState
{
    public int Refreshes;
    public float DownloadProgress;
    public bool EndGameButtonUsable;

    /// <summary>"tickle Name" or "ready-reminder Name" for each nudge shown, in order.</summary>
    public readonly List<string> MessagesShown = new();

    public int MessageOverlayCloses;
    public int NudgeVoiceResets;

    public void UpdateLobbyState() => Refreshes++;
    public void SetDownloadProgress(float progress) => DownloadProgress = progress;
    public void SetEndGameButtonUsable(bool usable) => EndGameButtonUsable = usable;
    public void ShowTickleOverlay(string senderName) => MessagesShown.Add("tickle " + senderName);
    public void ShowReadyReminderOverlay(string senderName) => MessagesShown.Add("ready-reminder " + senderName);
    public void CloseMessageOverlay() => MessageOverlayCloses++;
    public void CloseTooltip() { }
    public void ResetNudgeVoice() => NudgeVoiceResets++;
}
