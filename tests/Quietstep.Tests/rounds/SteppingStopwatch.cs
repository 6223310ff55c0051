using Quietstep.Platform;
using Quietstep.Rounds;

namespace Quietstep.Tests.Rounds;

/// <summary>A stopwatch that moves on by a fixed step each time it is read, and can act on a read.</summary>
sealed class SteppingStopwatch : IMonotonicStopwatch
{
    readonly TimeSpan step;
    readonly Action<int> onRead;
    TimeSpan elapsed;
    int reads;

    public SteppingStopwatch(TimeSpan step, Action<int> onRead = null)
    {
        this.step = step;
        this.onRead = onRead;
    }

    public void Restart() => elapsed = TimeSpan.Zero;

    public TimeSpan Elapsed
    {
        get
        {
            onRead?.Invoke(++reads);
            var now = elapsed;
            elapsed += step;
            return now;
        }
    }
}
