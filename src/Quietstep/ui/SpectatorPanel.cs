namespace Quietstep.UI;

/// <summary>The big screen's full-screen screens, in the order its router shows and hides them.</summary>
public enum SpectatorPanel
{
    None = -1,
    Loading,
    Introduction,
    Title,
    Join,
    GameCode,
    Lobby,
    WaitBeforeGame,
    GameModeObjective,
    RoundObjective,
    Countdown,
    Dance,
    RevealCountdown,
    Reveal,
    Credits,
}
