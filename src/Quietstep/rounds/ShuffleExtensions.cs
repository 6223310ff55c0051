using System.Security.Cryptography;

namespace Quietstep.Rounds;

/// <summary>List shuffles for the game modes and host duties.</summary>
public static class ShuffleExtensions
{
    /// <summary>
    /// Shuffles with the shared generator: the same seed gives the same order on every device.
    /// The draw comes before the bound shrinks, so an element may stay where it is.
    /// </summary>
    public static void ShuffleSeeded<T>(this IList<T> list, SeededRandom rng)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Shuffles from the system's secure random source; the order is this device's alone.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = SecureIndex(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Uniform in 0 … n−1: one byte with rejection while a byte can serve, else a wider unbiased draw.</summary>
    static int SecureIndex(int n)
    {
        if (n > 255) return RandomNumberGenerator.GetInt32(n);
        var limit = n * (255 / n);
        Span<byte> b = stackalloc byte[1];
        do RandomNumberGenerator.Fill(b);
        while (b[0] >= limit);
        return b[0] % n;
    }
}
