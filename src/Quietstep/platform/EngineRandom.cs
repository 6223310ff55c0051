
namespace Quietstep.Platform;

/// <summary>
/// The device's own random source, for picks that no other client has to repeat.
/// One per client; tests install a seeded one.
/// </summary>
public sealed class EngineRandom
{
    readonly Random random;

    public EngineRandom(Random random = null) => this.random = random ?? new Random();

    public static EngineRandom Current => Of(ClientContext.Current);

    public static EngineRandom Of(ClientContext context) => context.GetOrCreate(() => new EngineRandom());

    /// <summary>Replaces the client's source with a seeded one.</summary>
    public static EngineRandom Install(ClientContext context, int seed)
    {
        var engine = new EngineRandom(new Random(seed));
        context.Set(engine);
        return engine;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value()
    {
        lock (random) return (float)random.NextDouble();
    }

    /// <summary>A whole number from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive).</summary>
    public int Range(int min, int max)
    {
        lock (random) return max <= min ? min : random.Next(min, max);
    }
}
