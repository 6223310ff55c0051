namespace Quietstep.UI;

/// <summary>What the player manager and the host duties tell the phone's lobby and its overlays.</summary>
public interface IPlayerLobbyState
{
    /// <summary>Refresh labels, ready panel, status and options.</summary>
    void UpdateLobbyState();

    /// <summary>Fill of the download progress, 0 to 1.</summary>
    void SetDownloadProgress(float progress);

    /// <summary>Whether the MC's in-game end-the-game button can be used.</summary>
    void SetEndGameButtonUsable(bool usable);

    /// <summary>A nudge from that player while this player is ready.</summary>
    void ShowTickleOverlay(string senderName);

    /// <summary>A nudge from that player while this player is not ready.</summary>
    void ShowReadyReminderOverlay(string senderName);

    void CloseMessageOverlay();

    void CloseTooltip();

    /// <summary>The message overlay starts its nudge voices from the first again.</summary>
    void ResetNudgeVoice();
}
