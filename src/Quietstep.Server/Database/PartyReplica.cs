using System.Collections.Concurrent;
using Quietstep.Platform;

namespace Quietstep.Server.Database;

/// <summary>
/// Keeps this node's copy of the parties it serves in step with the other nodes on a shared store.
/// The store numbers every stored change of a party; the node applies the changes of other nodes
/// in that order and fires its listeners as for its own writes. When it cannot be sure its copy
/// follows that order (a number skipped, another node's change arriving while its own are still
/// being stored, its own change numbered past one it has not seen) it reloads the party from the
/// store once its own writes are in, and its listeners hear the difference. A party this node does
/// not hold is loaded the first time a client asks for it.
/// </summary>
sealed class PartyReplica : IDisposable
{
    /// <summary>What the node knows of one party's order; changed under the database's lock.</summary>
    sealed class Followed
    {
        /// <summary>The number of the last change the copy holds; -1 until the party's first commit tells it.</summary>
        public long Applied = -1;
        /// <summary>This node's writes queued and not yet stored.</summary>
        public int InFlight;
        /// <summary>This node's writes ever queued: a reload read before one of them is older than the copy.</summary>
        public long Written;
        /// <summary>The copy may differ from the store: reload once nothing is in flight.</summary>
        public bool Stale;
        public bool ReloadQueued;
        /// <summary>Changes heard while a reload is on its way, applied after it when its copy predates them.</summary>
        public List<(long Sequence, string Writes)> Heard = new();
    }

    readonly ISharedPartyStore store;
    readonly Func<IDisposable> exclusive;
    readonly Action<string, PartySnapshot?> install;
    readonly Action<string> applyWrites;
    readonly Func<string, bool> holds;
    readonly ConcurrentDictionary<string, Followed> parties = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Lazy<Task>> loading = new(StringComparer.Ordinal);
    readonly BlockingCollection<Action> work = new();
    readonly Thread worker;
    // Orders subscribing and unsubscribing a party, so that a party going (released, gone) is not unheard as it loads again.
    // A semaphore, not a lock: a first load waits for its subscription without holding a thread.
    readonly SemaphoreSlim followGate = new(1, 1);

    /// <param name="exclusive">Takes the database's lock, held while the copy changes; letting go runs the writes queued meanwhile.</param>
    /// <param name="install">Replaces a party's copy with the store's (none: the party is gone), telling the listeners.</param>
    /// <param name="applyWrites">Applies another node's writes (a JSON array of [path, value]), telling the listeners.</param>
    /// <param name="holds">Whether the copy holds the party.</param>
    public PartyReplica(ISharedPartyStore store, Func<IDisposable> exclusive, Action<string, PartySnapshot?> install, Action<string> applyWrites, Func<string, bool> holds)
    {
        this.store = store;
        this.exclusive = exclusive;
        this.install = install;
        this.applyWrites = applyWrites;
        this.holds = holds;
        store.Committed = Committed;
        worker = new Thread(Run) { IsBackground = true, Name = "party replica" };
        worker.Start();
    }

    void Run()
    {
        foreach (var action in work.GetConsumingEnumerable())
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

    void Later(Action action)
    {
        try
        {
            work.Add(action);
        }
        catch (InvalidOperationException)
        {
            // Stopping.
        }
    }

    /// <summary>Loads the party from the store unless the node holds it already; called without the lock.</summary>
    public Task EnsureLoadedAsync(string party)
    {
        if (parties.ContainsKey(party)) return Task.CompletedTask;
        // Requests for one party arriving together (a party's phones joining) wait for one load.
        var mine = new Lazy<Task>(() => LoadAsync(party));
        var load = loading.GetOrAdd(party, mine);
        return load == mine ? LoadedAsync(party, mine.Value) : load.Value;
    }

    async Task LoadedAsync(string party, Task load)
    {
        try
        {
            await load;
        }
        finally
        {
            loading.TryRemove(party, out _);
        }
    }

    async Task LoadAsync(string party)
    {
        if (parties.ContainsKey(party)) return;
        // Followed before it is read, so no change falls between the two.
        await FollowAsync(party);
        var snapshot = await store.LoadPartyAsync(party);
        using (exclusive())
        {
            if (parties.ContainsKey(party)) return;
            if (snapshot != null)
            {
                parties[party] = new Followed { Applied = snapshot.Sequence };
                install(party, snapshot);
            }
        }
        if (snapshot == null)
        {
            Later(() =>
            {
                followGate.Wait();
                try
                {
                    if (!parties.ContainsKey(party)) store.Unfollow(party);
                }
                finally
                {
                    followGate.Release();
                }
            });
            return;
        }
        // A change stored after the read but heard before the party was installed was dropped: look.
        Later(() =>
        {
            var stored = store.Sequence(party);
            using (exclusive())
            {
                if (!parties.TryGetValue(party, out var p) || p.Stale || stored <= p.Applied) return;
                p.Stale = true;
            }
            ReloadWhenQuiet(party);
        });
    }

    /// <summary>Hears the party's changes from now on; called without the lock.</summary>
    public void Follow(string party) => FollowAsync(party).GetAwaiter().GetResult();

    public async Task FollowAsync(string party)
    {
        await followGate.WaitAsync();
        try
        {
            await store.FollowAsync(party, Changed);
        }
        finally
        {
            followGate.Release();
        }
    }

    /// <summary>This node queued a write of the party (under the lock).</summary>
    public void Written(string party)
    {
        if (!parties.TryGetValue(party, out var p))
        {
            // A party made here: nobody else can have changed it yet.
            parties[party] = p = new Followed();
            Later(() => Follow(party));
        }
        p.InFlight++;
        p.Written++;
    }

    /// <summary>A group of this node's writes of the party is stored as change <paramref name="sequence"/> (negative: not all of them were applied).</summary>
    void Committed(string party, long sequence, int writes)
    {
        using (exclusive())
        {
            if (!parties.TryGetValue(party, out var p)) return;
            p.InFlight -= writes;
            if (!p.Stale && sequence > 0 && (p.Applied < 0 || sequence == p.Applied + 1)) p.Applied = sequence;
            else p.Stale = true;
            if (p.InFlight == 0 && !p.Stale && !holds(party))
            {
                parties.TryRemove(party, out _);
                Later(() => Unfollow(party));
                return;
            }
        }
        ReloadWhenQuiet(party);
    }

    void Changed(string party, long sequence, string origin, string writes)
    {
        if (origin == store.NodeId) return;
        Later(() => Apply(party, sequence, writes));
    }

    void Apply(string party, long sequence, string writes)
    {
        using (exclusive())
        {
            if (!parties.TryGetValue(party, out var p)) return;
            if (p.ReloadQueued)
            {
                p.Heard.Add((sequence, writes));
                return;
            }
            if (!p.Stale && p.Applied >= 0 && sequence <= p.Applied) return;
            if (p.Stale || p.InFlight > 0 || p.Applied < 0 || sequence != p.Applied + 1 || writes == "null")
            {
                p.Stale = true;
            }
            else
            {
                applyWrites(writes);
                p.Applied = sequence;
                if (!holds(party))
                {
                    parties.TryRemove(party, out _);
                    Later(() => Unfollow(party));
                }
                return;
            }
        }
        ReloadWhenQuiet(party);
    }

    void Unfollow(string party)
    {
        followGate.Wait();
        try
        {
            if (!parties.ContainsKey(party) && !loading.ContainsKey(party)) store.Unfollow(party);
        }
        finally
        {
            followGate.Release();
        }
    }

    /// <summary>Queues a reload of a stale party when none of this node's writes of it are in flight (their commit comes back here).</summary>
    void ReloadWhenQuiet(string party)
    {
        long written;
        using (exclusive())
        {
            if (!parties.TryGetValue(party, out var p) || !p.Stale || p.InFlight > 0 || p.ReloadQueued) return;
            p.ReloadQueued = true;
            written = p.Written;
        }
        Later(() => Reload(party, written));
    }

    /// <summary>
    /// Reads the party without holding the replica's thread, which goes on with other parties'
    /// changes meanwhile: one reload at a time, each a round trip, kept it busy under load.
    /// </summary>
    void Reload(string party, long written) =>
        store.LoadPartyAsync(party).ContinueWith(loaded => Later(() => Install(party, written, loaded)), TaskScheduler.Default);

    void Install(string party, long written, Task<PartySnapshot?> loaded)
    {
        if (loaded.Exception?.InnerException is { } e)
        {
            if (e is not (StackExchange.Redis.RedisException or TimeoutException)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            Log.Warning("Reloading party '" + party + "' from the store failed; trying again: " + e.Message);
            using (exclusive())
                if (parties.TryGetValue(party, out var stale))
                {
                    stale.ReloadQueued = false;
                    stale.Heard.Clear();
                }
            Task.Delay(200).ContinueWith(_ => ReloadWhenQuiet(party));
            return;
        }
        var snapshot = loaded.Result;
        using (exclusive())
        {
            if (!parties.TryGetValue(party, out var p)) return;
            p.ReloadQueued = false;
            var heard = p.Heard;
            p.Heard = new();
            // A write queued since the read may be missing from it: its commit brings the party back
            // here, or, when it is stored already, the next read holds it.
            if (p.InFlight > 0) return;
            if (p.Written == written)
            {
                install(party, snapshot);
                p.Stale = false;
                if (snapshot != null)
                {
                    p.Applied = snapshot.Sequence;
                    Replay(p, heard);
                }
                if (snapshot == null || !holds(party))
                {
                    parties.TryRemove(party, out _);
                    Later(() => Unfollow(party));
                    return;
                }
                if (!p.Stale) return;
            }
        }
        ReloadWhenQuiet(party);
    }

    /// <summary>Applies the changes heard since the reload's read, in order; a gap leaves the copy stale (under the lock).</summary>
    void Replay(Followed p, List<(long Sequence, string Writes)> heard)
    {
        foreach (var (sequence, writes) in heard.OrderBy(h => h.Sequence))
        {
            if (sequence <= p.Applied) continue;
            if (sequence != p.Applied + 1 || writes == "null")
            {
                p.Stale = true;
                return;
            }
            applyWrites(writes);
            p.Applied = sequence;
        }
    }

    /// <summary>The parties the node follows now (under the lock).</summary>
    public ICollection<string> Held() => parties.Keys;

    public bool Holds(string party) => parties.ContainsKey(party);

    /// <summary>
    /// Stops following a party whose copy is in step with the store and has nothing of this node's in flight (under the lock);
    /// false, and still followed, when not, or when <paramref name="usedMeanwhile"/> says a client asked for it while it went.
    /// </summary>
    public bool TryRelease(string party, Func<bool> usedMeanwhile)
    {
        if (!parties.TryGetValue(party, out var p) || p.Stale || p.InFlight > 0 || p.ReloadQueued || loading.ContainsKey(party)) return false;
        parties.TryRemove(party, out _);
        // A use that looked for the party before it went found it here: it stays.
        if (usedMeanwhile())
        {
            parties[party] = p;
            return false;
        }
        Later(() => Unfollow(party));
        return true;
    }

    /// <summary>The party was deleted in the store as change <paramref name="sequence"/> by this node (under the lock).</summary>
    public void Deleted(string party, long sequence)
    {
        if (!parties.TryGetValue(party, out var p)) return;
        if (!p.Stale && p.InFlight == 0 && p.Applied >= 0 && sequence == p.Applied + 1)
        {
            install(party, null);
            parties.TryRemove(party, out _);
            Later(() => Unfollow(party));
            return;
        }
        p.Stale = true;
        Later(() => ReloadWhenQuiet(party));
    }

    public void Dispose()
    {
        work.CompleteAdding();
        worker.Join();
    }
}
