namespace Quietstep.Modes;

/// <summary>Rounds are stored under "Round0", "Round1", …, and always looked up by key.</summary>
public static class RoundKeys
{
    public static string Key(int index) => "Round" + index;
}
