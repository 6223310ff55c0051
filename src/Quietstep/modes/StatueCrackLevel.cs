/*
 * Maps six grades of statue damage or status to display text, with unlisted values falling back to
 * the enum's ToString.
 */
namespace Quietstep.Modes;

public enum StatueCrackLevel
{
    NoCracks = 0,
    SmallCracks = 1,
    LargeCracks = 2,
    CompletelyBroken = 3,
    Cheater = 4,
    Undetermined = 5,
}

public static class StatueCrackLevelText
{
    /// <summary>
    /// No-break spaces let the first text wrap only between "Even" and "A".
    /// </summary>
    public static string ToReadableString(this StatueCrackLevel level) => level switch
    {
        StatueCrackLevel.NoCracks => "Not\u00A0Even A\u00A0Scratch",
        StatueCrackLevel.SmallCracks => "Small Cracks",
        StatueCrackLevel.LargeCracks => "Large Cracks",
        StatueCrackLevel.CompletelyBroken => "Completely Broken",
        StatueCrackLevel.Cheater => "Cheater",
        StatueCrackLevel.Undetermined => "Undetermined",
        _ => level.ToString(),
    };
}
