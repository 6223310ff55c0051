namespace Quietstep.Server.Database;

/// <summary>
/// One token bucket per key (an address): up to <c>capacity</c> actions at once, refilled at
/// <c>capacity</c> per period, by the server's clock. Not thread-safe: used under the database's lock.
/// </summary>
public sealed class RateBuckets
{
    readonly int capacity;
    readonly long periodTicks;
    readonly Dictionary<string, (double Tokens, long At)> buckets = new(StringComparer.Ordinal);

    public RateBuckets(int capacity, TimeSpan period)
    {
        this.capacity = capacity;
        periodTicks = Math.Max(1, period.Ticks);
    }

    /// <summary>Takes one token for the key; false (and nothing taken) when its bucket is empty.</summary>
    public bool TryTake(string key, long now)
    {
        var tokens = TokensAt(key, now);
        if (tokens < 1) return false;
        buckets[key] = (tokens - 1, now);
        return true;
    }

    double TokensAt(string key, long now)
    {
        if (!buckets.TryGetValue(key, out var b)) return capacity;
        var refilled = b.Tokens + (double)Math.Max(0, now - b.At) * capacity / periodTicks;
        return Math.Min(capacity, refilled);
    }

    /// <summary>Forgets full buckets, which behave as unknown keys do.</summary>
    public void Prune(long now)
    {
        foreach (var key in buckets.Keys.ToList())
            if (TokensAt(key, now) >= capacity) buckets.Remove(key);
    }
}
