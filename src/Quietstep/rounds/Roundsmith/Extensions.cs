using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>List helpers of the match generator.</summary>
public static class Extensions
{
    /// <summary>Shuffles in place with <paramref name="random"/>, stopping when round generation is aborted.</summary>
    public static void Shuffle<T>(this IList<T> list, SeededRandom random, RoundGenerationAbort abort = null)
    {
        abort ??= RoundGenerationAbort.Current;
        var n = list.Count;
        while (n > 1)
        {
            abort.ThrowIfSet("Aborted round generation in Shuffle.");
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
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
