using System.Text;
using Quietstep.Party;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// Player names as texts show them, and names joined for a sentence: "A", "A and B",
/// "A, B, and C", "A, B, C, and 2 more".
/// </summary>
public static class PlayerNames
{
    /// <summary>
    /// A name as every text shows it: at most as long as the name entry allows, on one line, and
    /// escaped so that whatever it holds shows as written and changes nothing around it. Names
    /// come from other devices' records, which need not have passed this device's name entry.
    /// </summary>
    public static string Display(string name)
    {
        name = Player.Truncate(name ?? "");
        // Cut between the two halves of a surrogate pair, the first half alone shows as garbage.
        if (name.Length > 0 && char.IsHighSurrogate(name[^1])) name = name[..^1];
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsControl(c) ? ' ' : c);
        return RichText.Escape(sb.ToString());
    }

    public static string GetPlayerNames(IReadOnlyList<Player> players, int max) =>
        Join((players ?? Array.Empty<Player>()).Select(p => Display(p?.Name)).ToList(), max);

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
