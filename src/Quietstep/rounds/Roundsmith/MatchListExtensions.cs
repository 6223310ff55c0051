using System.Runtime.InteropServices;
using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>List helpers of the match generator.</summary>
public static class MatchListExtensions
{
    /// <summary>Shuffles in place with <paramref name="random"/>, stopping when the generation's <paramref name="abort"/> is set.</summary>
    public static void Shuffle<T>(this IList<T> list, SeededRandom random, RoundGenerationAbort abort)
    {
        var n = list.Count;
        while (n > 1)
        {
            abort.ThrowIfSet("Aborted round generation in Shuffle.");
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>The same shuffle on a list's storage, for the search's inner loop.</summary>
    public static void Shuffle<T>(this List<T> list, SeededRandom random, RoundGenerationAbort abort)
    {
        var items = CollectionsMarshal.AsSpan(list);
        var n = items.Length;
        while (n > 1)
        {
            abort.ThrowIfSet("Aborted round generation in Shuffle.");
            var k = random.Next(n);
            n--;
            (items[k], items[n]) = (items[n], items[k]);
        }
    }

    /// <summary>Removes and returns the last element.</summary>
    public static T PopTail<T>(this List<T> list)
    {
        var last = list.Count - 1;
        var value = list[last];
        list.RemoveAt(last);
        return value;
    }

    /// <summary>Removes and returns the last element.</summary>
    public static T PopTail<T>(this IList<T> list)
    {
        var last = list.Count - 1;
        var value = list[last];
        list.RemoveAt(last);
        return value;
    }
}
