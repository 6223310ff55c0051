namespace Quietstep.Play;

/// <summary>The named mixes of a phone's five channels.</summary>
public enum AudioState
{
    GameStart = 0,
    Lobby = 1,
    LobbyVoice = 2,
    Voice = 3,
    Dance = 4,
    DanceInterruption = 5,
    DancePitchDown = 6,
    DancePitchUp = 7,
    RevealVoice = 8,
    Reveal = 9,
    Video = 10,
}
