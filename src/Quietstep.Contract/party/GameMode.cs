namespace Quietstep.Party;

/// <summary>The ten Games; the integer values travel in the party record.</summary>
public enum GameMode
{
    Split = 0,
    Fakers = 1,
    Pairs = 2,
    Possessed = 3,
    Leader = 4,
    Statues = 5,
    Groups = 6,
    FakersPlus = 7,
    TreeHuggers = 8,
    Speaker = 9,
}

public static class GameModeNames
{
    /// <summary>The enumerator whose name equals <paramref name="name"/> exactly; <see cref="GameMode.Split"/> otherwise.</summary>
    public static GameMode Parse(string? name)
    {
        foreach (GameMode mode in Enum.GetValues<GameMode>())
            if (string.Equals(mode.ToString(), name, StringComparison.Ordinal)) return mode;
        return GameMode.Split;
    }
}
