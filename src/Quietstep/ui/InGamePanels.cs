/*
 * Maps the seven timeline flags to one panel for the phone or the big screen, by testing them in
 * round order and taking the first that is set. Both methods are pure and keep the same order, so
 * equal flags give matching screens on both roles.
 */
namespace Quietstep.UI;

/// <summary>Which in-game screen the round timeline's seven flags name.</summary>
public static class InGamePanels
{
    /// <summary>The first flag that is set, as a phone screen; <see cref="PlayerPanel.None"/> when none is.</summary>
    public static PlayerPanel ForPlayer(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal) =>
        waitBeforeGame ? PlayerPanel.WaitBeforeGame
        : gameModeObjective ? PlayerPanel.GameModeObjective
        : roundObjective ? PlayerPanel.RoundObjective
        : countdown ? PlayerPanel.Countdown
        : dance ? PlayerPanel.Dance
        : revealCountdown ? PlayerPanel.RevealCountdown
        : reveal ? PlayerPanel.Reveal
        : PlayerPanel.None;

    /// <summary>
    /// Order decides when flags overlap: with countdown and dance both true the result is
    /// Countdown, and Dance appears only once countdown is false.
    /// </summary>
    public static SpectatorPanel ForSpectator(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal) =>
        waitBeforeGame ? SpectatorPanel.WaitBeforeGame
        : gameModeObjective ? SpectatorPanel.GameModeObjective
        : roundObjective ? SpectatorPanel.RoundObjective
        : countdown ? SpectatorPanel.Countdown
        : dance ? SpectatorPanel.Dance
        : revealCountdown ? SpectatorPanel.RevealCountdown
        : reveal ? SpectatorPanel.Reveal
        : SpectatorPanel.None;
}
