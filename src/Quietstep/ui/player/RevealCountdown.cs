using Quietstep.Play;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The reveal's countdown to the next round or to the end of the game.</summary>
public static class RevealCountdown
{
    public static DateTime Target(RoundManager rounds, DateTime now) =>
        rounds?.GetCurrentOrNextRoundSegment(RoundManager.InGameState.Reveal, false)?.VisualEndTime ?? now;

    public static string Label(int round, int rounds) =>
        round < rounds ? "Round " + (round + 1) + " of " + rounds + " starts in" : "This game ends in";
}
