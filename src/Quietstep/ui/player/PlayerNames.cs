using Quietstep.Party;

namespace Quietstep.UI.PlayerScreens;

/// <summary>Names joined for a sentence: "A", "A and B", "A, B, and C", "A, B, C, and 2 more".</summary>
public static class PlayerNames
{
    public static string GetPlayerNames(IReadOnlyList<Player> players, int max) =>
        Join((players ?? Array.Empty<Player>()).Select(p => p?.Name ?? "").ToList(), max);

    public static string Join(IReadOnlyList<string> names, int max)
    {
        var count = names?.Count ?? 0;
        if (count == 0) return "";
        if (count == 1) return names[0];
        if (count == 2) return names[0] + " and " + names[1];
        var text = "";
        if (count > max)
        {
            for (var i = 0; i < max; i++) text += names[i] + ", ";
            return text + "and " + (count - max) + " more";
        }
        for (var i = 0; i < count - 1; i++) text += names[i] + ", ";
        return text + "and " + names[count - 1];
    }
}
