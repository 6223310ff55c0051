using System.Globalization;

namespace Quietstep.Client;

/// <summary>Dotted version numbers compared part by part as numbers.</summary>
public static class VersionComparison
{
    /// <summary>
    /// True when <paramref name="versionToCheck"/> is at least <paramref name="version"/>. Three parts
    /// count, missing ones are 0, and a part that is not a number counts as 0.
    /// </summary>
    public static bool IsEqualOrHigher(string? versionToCheck, string? version)
    {
        var check = Parts(versionToCheck);
        var against = Parts(version);
        for (var i = 0; i < 3; i++)
        {
            if (against[i] < check[i]) return true;
            if (check[i] < against[i]) return false;
        }
        return true;
    }

    /// <summary>-1, 0 or 1 as <paramref name="a"/> is older than, equal to or newer than <paramref name="b"/>.</summary>
    public static int Compare(string? a, string? b)
    {
        if (!IsEqualOrHigher(a, b)) return -1;
        return IsEqualOrHigher(b, a) ? 0 : 1;
    }

    static long[] Parts(string? version)
    {
        var parts = (version ?? "").Split('.');
        var result = new long[3];
        for (var i = 0; i < 3 && i < parts.Length; i++)
            result[i] = long.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return result;
    }
}
