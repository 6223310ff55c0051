using System.Security.Cryptography;

namespace Quietstep.Rounds;

/// <summary>
/// Subtractive pseudo-random generator. Seeded, it yields the same numbers on every device, so
/// decisions that nobody writes to the party record come out alike everywhere; every step of
/// it is part of that contract, including its wrap-around arithmetic.
/// </summary>
public sealed class SeededRandom
{
    const int Modulus = int.MaxValue;
    const int SeedConstant = 161803398;

    /// <summary>The double nearest 1/2147483647; the sample multiplies by it rather than divide.</summary>
    static readonly double sampleFactor = BitConverter.Int64BitsToDouble(0x3E00000000200000);

    readonly int[] state = new int[56];
    int inext;
    int inextp;

    /// <summary>A generator for one device only, seeded unpredictably.</summary>
    public SeededRandom() : this(RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue)) { }

    public SeededRandom(int seed)
    {
        unchecked
        {
            var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
            var mj = SeedConstant - subtraction;
            state[55] = mj;
            var mk = 1;
            for (var i = 1; i < 55; i++)
            {
                var ii = 21 * i % 55;
                state[ii] = mk;
                mk = mj - mk;
                if (mk < 0) mk += Modulus;
                mj = state[ii];
            }
            for (var pass = 0; pass < 4; pass++)
            {
                for (var i = 1; i < 56; i++)
                {
                    state[i] -= state[1 + (i + 30) % 55];
                    if (state[i] < 0) state[i] += Modulus;
                }
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>The next raw value in 0 … 2147483646.</summary>
    public int RawDraw()
    {
        unchecked
        {
            if (++inext >= 56) inext = 1;
            if (++inextp >= 56) inextp = 1;
            var r = state[inext] - state[inextp];
            if (r == Modulus) r--;
            if (r < 0) r += Modulus;
            state[inext] = r;
            return r;
        }
    }

    /// <summary>A double in [0, 1).</summary>
    public double Sample() => RawDraw() * sampleFactor;

    /// <summary>A value in 0 … maxValue−1; 0 when maxValue is 0 (a sample is still drawn).</summary>
    public int Next(int maxValue)
    {
        if (maxValue < 0) throw new ArgumentOutOfRangeException(nameof(maxValue), maxValue, "maxValue must not be negative.");
        return (int)(Sample() * maxValue);
    }

    /// <summary>A value in minValue … maxValue−1; minValue when both are equal (a sample is still drawn).</summary>
    public int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue) throw new ArgumentOutOfRangeException(nameof(minValue), minValue, "minValue must not exceed maxValue.");
        var range = (long)maxValue - minValue;
        unchecked
        {
            if (range <= int.MaxValue) return (int)(Sample() * range) + minValue;
            return (int)(long)(LargeRangeSample() * range) + minValue;
        }
    }

    double LargeRangeSample()
    {
        var s = RawDraw();
        if (RawDraw() % 2 == 0) s = -s;
        return (s + 2147483646.0) / 4294967293.0;
    }
}
