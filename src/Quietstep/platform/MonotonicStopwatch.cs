using Quietstep.Platform;
using System.Diagnostics;

namespace Quietstep.Platform;

/// <summary>Elapsed time since the last restart on a clock that never goes back.</summary>
public interface IMonotonicStopwatch
{
    void Restart();
    TimeSpan Elapsed { get; }
}

/// <summary>The process's high-resolution monotonic clock.</summary>
public sealed class SystemStopwatch : IMonotonicStopwatch
{
    long start = Stopwatch.GetTimestamp();

    public void Restart() => start = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(start);
}
