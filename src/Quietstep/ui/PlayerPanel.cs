namespace Quietstep.UI;

/// <summary>The phone's full-screen screens, in the order the screen router shows and hides them.</summary>
public enum PlayerPanel
{
    None = -1,
    Loading,
    EnterName,
    Introduction,
    Title,
    Plan,
    PreviewContent,
    PreviewGame,
    SeasonalPacks,
    SeasonalPack,
    Join,
    GameCode,
    HeadphoneSetup,
    GameMode,
    MusicPack,
    Lobby,
    MidgameLobby,
    WaitBeforeGame,
    GameModeObjective,
    RoundObjective,
    Countdown,
    Dance,
    RevealCountdown,
    Reveal,
    DownloadedPacks,
    Credits,
    ServerAddress,
}
