using System.Collections;

namespace Quietstep.Platform;

/// <summary>
/// Per-frame routines of one client, stepped once a frame on its main thread. A routine is an
/// iterator: yield null to wait one frame, or yield a <see cref="Wait"/> to wait longer.
/// </summary>
public sealed class Routines
{
    readonly List<Routine> running = new();
    readonly List<Routine> started = new();

    public int Count => running.Count + started.Count;

    public Routine Start(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body);
        started.Add(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine != null) routine.Stopped = true;
    }

    public void StopAll()
    {
        foreach (var r in running) r.Stopped = true;
        foreach (var r in started) r.Stopped = true;
    }

    /// <summary>Advances every routine whose wait is over; routines started meanwhile first run next frame.</summary>
    public void Step(double frameTime)
    {
        running.AddRange(started);
        started.Clear();
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Stopped) continue;
            if (r.Waiting != null && !r.Waiting.IsOver(frameTime)) continue;
            r.Waiting = null;
            try
            {
                if (r.Body.MoveNext())
                {
                    r.Waiting = r.Body.Current as Wait;
                    r.Waiting?.Begin(frameTime);
                }
                else r.Finish();
            }
            catch (Exception e)
            {
                r.Finish();
                Log.Exception(e);
            }
        }
        running.RemoveAll(r => r.Stopped);
    }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator body) => Body = body;
    internal IEnumerator Body { get; }
    internal Wait Waiting { get; set; }
    internal bool Stopped { get; set; }
    public bool Done { get; private set; }
    internal void Finish() { Done = true; Stopped = true; }
    public bool IsRunning => !Stopped;
}

/// <summary>Something a routine waits for before its next step.</summary>
public abstract class Wait
{
    internal virtual void Begin(double frameTime) { }
    internal abstract bool IsOver(double frameTime);

    /// <summary>Waits this many seconds of the frame clock.</summary>
    public static Wait Seconds(double seconds) => new WaitSeconds(seconds);

    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits until the task has finished, whatever its outcome.</summary>
    public static Wait For(Task task) => new WaitUntil(() => task.IsCompleted);

    sealed class WaitSeconds(double seconds) : Wait
    {
        double end;
        internal override void Begin(double frameTime) => end = frameTime + seconds;
        internal override bool IsOver(double frameTime) => frameTime >= end;
    }

    sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override bool IsOver(double frameTime) => condition();
    }
}
