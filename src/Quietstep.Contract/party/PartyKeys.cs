using System.Globalization;

namespace Quietstep.Party;

/// <summary>Keys of rounds and history entries: "Round" + a decimal index.</summary>
public static class PartyKeys
{
    const string Prefix = "Round";

    public static string RoundKey(int index) => Prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The index of a "Round{n}" key, or -1 when the key has another form.</summary>
    public static int IndexOf(string key)
    {
        if (key == null || !key.StartsWith(Prefix, StringComparison.Ordinal) || key.Length == Prefix.Length) return -1;
        var digits = key.AsSpan(Prefix.Length);
        foreach (var c in digits) if (c < '0' || c > '9') return -1;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    /// <summary>The rounds in play order (by index, not by text).</summary>
    public static List<KeyValuePair<string, Round>> InPlayOrder(IDictionary<string, Round> rounds) =>
        rounds == null ? new() : rounds.OrderBy(kv => IndexOf(kv.Key)).ToList();
}
