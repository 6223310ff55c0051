namespace Quietstep.Server.Database;

/// <summary>
/// Failed joins per key (a connection, an address): a few are free, then each one more doubles
/// the wait before the next attempt, from one second up to the most. Failures are forgotten
/// only after a long quiet time, so that waiting out the longest back-off again and again still
/// allows about one guess per that time. Not thread-safe: used under the database's lock.
/// </summary>
public sealed class JoinBackoff
{
    static readonly long firstWait = TimeSpan.FromSeconds(1).Ticks;

    readonly long maxWait;
    readonly long memory;
    readonly Dictionary<string, (int Failures, long Last, long NextAllowed)> keys = new(StringComparer.Ordinal);

    public JoinBackoff(TimeSpan maxWait, TimeSpan memory)
    {
        this.maxWait = Math.Max(firstWait, maxWait.Ticks);
        this.memory = memory.Ticks;
    }

    /// <summary>How long the key must still wait before its next attempt, or zero.</summary>
    public TimeSpan WaitLeft(string key, long now) =>
        Current(key, now) is { } s && s.NextAllowed > now ? TimeSpan.FromTicks(s.NextAllowed - now) : TimeSpan.Zero;

    /// <summary>Counts a failure; past <paramref name="free"/> failures the key waits before trying again.</summary>
    public void Failed(string key, int free, long now)
    {
        var failures = (Current(key, now)?.Failures ?? 0) + 1;
        var next = now;
        if (failures > free)
        {
            var doublings = Math.Min(failures - free - 1, 30);
            next = now + Math.Min(maxWait, firstWait << doublings);
        }
        keys[key] = (failures, now, next);
    }

    public void Forget(string key) => keys.Remove(key);

    (int Failures, long Last, long NextAllowed)? Current(string key, long now)
    {
        if (!keys.TryGetValue(key, out var s)) return null;
        if (now - s.Last < memory) return s;
        keys.Remove(key);
        return null;
    }

    public void Prune(long now)
    {
        foreach (var key in keys.Keys.ToList()) Current(key, now);
    }
}
