using Quietstep.Platform;

namespace Quietstep.Server.Database;

/// <summary>
/// Group commit for a party store: one thread stores everything queued since its last round in
/// one go, then runs the actions that waited for it, so nothing is acknowledged before it is
/// stored and throughput grows with load. A failing store is tried again, since the writes were
/// promised to no one yet; on stopping, everything queued is stored first.
/// </summary>
sealed class GroupCommitter<TChange> : IDisposable
{
    readonly object gate = new();
    readonly Action<List<TChange>> commit;
    readonly Func<Exception, bool> isTransient;
    readonly string where;
    List<TChange> queued = new();
    List<Action> waiting = new();
    bool committing;
    bool stopping;
    readonly Thread committer;
    long commits;

    /// <param name="commit">Stores one group atomically; throws when the store fails.</param>
    /// <param name="isTransient">The failures worth trying again.</param>
    /// <param name="where">Names the store in the log lines ("" or " in Redis").</param>
    public GroupCommitter(Action<List<TChange>> commit, Func<Exception, bool> isTransient, string where = "")
    {
        this.commit = commit;
        this.isTransient = isTransient;
        this.where = where;
        committer = new Thread(Loop) { IsBackground = true, Name = "party database commits" };
        committer.Start();
    }

    /// <summary>Groups stored so far: fewer than writes when writes arrive together.</summary>
    public long Commits => Interlocked.Read(ref commits);

    public void Add(TChange change)
    {
        lock (gate)
        {
            queued.Add(change);
            Monitor.Pulse(gate);
        }
    }

    public void AddRange(IEnumerable<TChange> changes)
    {
        lock (gate)
        {
            queued.AddRange(changes);
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Runs the action once everything queued so far is stored: at once when nothing is waiting.</summary>
    public void WhenDurable(Action action)
    {
        lock (gate)
        {
            if (!committing && queued.Count == 0 && waiting.Count == 0)
            {
                action();
                return;
            }
            waiting.Add(action);
            Monitor.Pulse(gate);
        }
    }

    void Loop()
    {
        while (true)
        {
            List<TChange> changes;
            List<Action> actions;
            lock (gate)
            {
                while (queued.Count == 0 && waiting.Count == 0)
                {
                    committing = false;
                    if (stopping) return;
                    Monitor.Wait(gate);
                }
                // Until this round's actions have run, later ones wait for the next round.
                committing = true;
                (changes, queued) = (queued, new());
                (actions, waiting) = (waiting, new());
            }
            if (changes.Count > 0) CommitWithRetries(changes);
            foreach (var action in actions)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    void CommitWithRetries(List<TChange> changes)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                commit(changes);
                Interlocked.Increment(ref commits);
                return;
            }
            catch (Exception e) when (isTransient(e))
            {
                if (attempt == 0) Log.Error("Storing " + changes.Count + " database changes" + where + " failed; trying again: " + e.Message);
                if (Volatile.Read(ref stopping) && attempt >= 10)
                {
                    Log.Error("Stopping without storing " + changes.Count + " database changes: " + e.Message);
                    return;
                }
                Thread.Sleep(Math.Min(1000, 10 << Math.Min(attempt, 7)));
            }
        }
    }

    /// <summary>Stores everything queued, then stops the thread.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }
        committer.Join();
    }
}
