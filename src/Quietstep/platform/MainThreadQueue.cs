using System.Collections.Concurrent;

namespace Quietstep.Platform;

/// <summary>
/// Callbacks from other threads (network, workers) wait here until the client's frame
/// drains them, so game state is only ever touched on that client's main thread.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> pending = new();

    public int Count => pending.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; callbacks queued meanwhile wait for the next frame.</summary>
    public void Drain()
    {
        var n = pending.Count;
        for (var i = 0; i < n && pending.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
