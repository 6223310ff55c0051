namespace Quietstep.Music.Authoring;

/// <summary>xorshift32: the same seed gives the same sequence on every machine and runtime.</summary>
public sealed class SynthRandom
{
    uint state;

    public SynthRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    public int Next(int maxExclusive) => (int)(NextUInt() % (uint)maxExclusive);

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextUInt() / 2147483648.0 - 1.0;

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => NextUInt() / 4294967296.0;
}
