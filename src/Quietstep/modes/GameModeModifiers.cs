namespace Quietstep.Modes;

/// <summary>The modifier strings a game can be played with; matched exactly, case included.</summary>
public static class GameModeModifiers
{
    public const string MoreRounds = "MoreRounds";
    public const string LongerRounds = "LongerRounds";
    public const string SkipIntro = "SkipIntro";

    /// <summary>Only ever comes from a Music Pack.</summary>
    public const string ShorterRounds = "ShorterRounds";
}
