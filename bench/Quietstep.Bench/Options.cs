/*
 * Finds an option by its exact name in the raw arguments and reads the element after its first
 * occurrence, giving the caller's default instead of failing.
 */
using System.Globalization;

namespace Quietstep.Bench;

/// <summary>"--name value" options of a benchmark.</summary>
static class Options
{
    public static int Int(string[] args, string name, int defaultValue)
    {
        var i = Array.IndexOf(args, name);
        // Zero, negative, malformed or overflowing numbers give the default: "--nodes 0" with
        // default 3 yields 3.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : defaultValue;
    }

    /// <summary>Like <see cref="Int"/>, but 0 is a value too.</summary>
    public static int Count(string[] args, string name, int defaultValue)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : defaultValue;
    }

    public static string Text(string[] args, string name, string defaultValue)
    {
        var i = Array.IndexOf(args, name);
        // A name in last place has no value after it, so the default applies.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : defaultValue;
    }
}
