using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Protocol;

namespace Quietstep.Server.Database;

/// <summary>
/// The realtime JSON database: the tree in memory, every change stored in SQLite before anyone
/// hears of it, and listener events computed once per write. One lock orders all requests;
/// it is never held while storing or sending: writes go to the store's queue, and replies and
/// events are handed to each connection once the store has committed what came before them.
/// Writes never wait for the lock: they join a queue that whoever holds the lock works through,
/// so under load one thread applies them back to back instead of every connection's thread
/// blocking in turn (which starved the thread pool that sends the events).
/// </summary>
public sealed partial class PartyDatabase : IDisposable
{
    readonly object gate = new();
    readonly JsonTree tree = new();
    readonly IPartyTreeStore storage;
    readonly ListenerIndex listeners = new();
    readonly HashSet<DbConnection> connections = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, long> partyActivity;
    readonly IDeviceClock clock;
    readonly Dictionary<(string Party, string Sender), long> lastNudge = new();
    readonly Dictionary<string, PartyOwner> partyOwners = new(StringComparer.Ordinal);
    readonly LogFiles logs;
    // How many connections are present as each member; one with none is away.
    readonly Dictionary<(string Party, string Id), int> present = new();
    // Work handed in without waiting for the lock, run under it in the order it arrived.
    readonly ConcurrentQueue<Action> submitted = new();
    // Under the lock: frames of the submitted work being run, handed to the store in one go.
    List<(DbConnection Connection, string Frame)>? outgoing;

    public PartyDatabase(string dataDir, DatabaseSettings settings, IDeviceClock clock)
    {
        Settings = settings;
        this.clock = clock;
        storage = PartyTreeStores.Open(settings.Store, dataDir, settings.StorePrefix);
        replica = storage is ISharedPartyStore shared ? new PartyReplica(shared, () => Exclusive(), InstallParty, ApplyReplicated, HoldsParty) : null;
        Accounts = new UserAccounts(storage, Now);
        Limits = new PartyLimits(settings);
        logs = new LogFiles(dataDir, settings.LogQuotaPerAccountBytes, settings.LogQuotaBytes);
        // Dumps stored in the tree by earlier versions become files, outside every quota but not the age.
        foreach (var (key, text) in storage.TakeStoredLogs())
            logs.Write(LogFiles.EarlierFolder, key, text, clock.UtcNow, quota: false);
        foreach (var (path, value) in storage.LoadRecords()) tree.Load(path, value);
        partyActivity = new Dictionary<string, long>(StringComparer.Ordinal);
        var stored = storage.LoadParties();
        if (tree.Get(DbPath.Of(AccessRules.Games)) is JObject games)
            foreach (var p in games.Properties())
            {
                partyActivity[p.Name] = stored.TryGetValue(p.Name, out var party) ? party.LastActive : Now;
                partyOwners[p.Name] = party.Owner ?? new PartyOwner("", "");
            }
        // Served from the settings, never stored: the settings are the one source of truth.
        tree.Set(DbPath.Of(AccessRules.Application), settings.ApplicationRecord());
        tree.Set(DbPath.Of(AccessRules.Seasonals), settings.Seasonals == null ? null : JsonTree.Normalize(settings.Seasonals));
        // After a restart nobody is connected: every member is away until its client is back.
        foreach (var party in partyActivity.Keys.ToList())
            foreach (var id in MemberIds(party))
                if (tree.Get(AwayPath(party, id)) == null) Commit(AwayPath(party, id), FileTime.FromDateTime(clock.UtcNow));
    }

    /// <summary>Where the server keeps, per member whose every connection is gone, the FileTime since when.</summary>
    public const string AwayKey = "Away";

    static DbPath AwayPath(string party, string id) => DbPath.Of(AccessRules.Games, party, AwayKey, id);

    List<string> MemberIds(string party)
    {
        var ids = new List<string>();
        if (tree.Get(DbPath.Of(AccessRules.Games, party, "Players")) is JObject players) ids.AddRange(players.Properties().Select(p => p.Name));
        if (tree.Get(DbPath.Of(AccessRules.Games, party, "Spectator", "SpectatorId")) is JValue { Value: string sid }) ids.Add(sid);
        return ids;
    }

    /// <summary>The connection listens to the party: every member it acts as is present, and no longer away.</summary>
    void MarkPresent(DbConnection connection, string party)
    {
        if (connection.Caller is not { } caller) return;
        foreach (var id in MemberIds(party))
        {
            if (!caller.ActsAs(party, id) || !connection.PresentAs.Add((party, id))) continue;
            present[(party, id)] = present.GetValueOrDefault((party, id)) + 1;
            if (tree.Get(AwayPath(party, id)) != null) Commit(AwayPath(party, id), null);
        }
    }

    /// <summary>The connection is gone: a member with no other connection is away from now.</summary>
    void MarkGone(DbConnection connection)
    {
        foreach (var key in connection.PresentAs)
        {
            var left = present.GetValueOrDefault(key) - 1;
            if (left > 0)
            {
                present[key] = left;
                continue;
            }
            present.Remove(key);
            if (MemberIds(key.Party).Contains(key.Id)) Commit(AwayPath(key.Party, key.Id), FileTime.FromDateTime(clock.UtcNow));
        }
        connection.PresentAs.Clear();
    }

    /// <summary>A member that left or was kicked is not away: it is gone from the party.</summary>
    void ForgetAwayOfFormerMembers(string party)
    {
        if (tree.Get(DbPath.Of(AccessRules.Games, party, AwayKey)) is not JObject away) return;
        var members = MemberIds(party);
        foreach (var id in away.Properties().Select(p => p.Name).Where(id => !members.Contains(id)).ToList())
            Commit(AwayPath(party, id), null);
    }

    public DatabaseSettings Settings { get; }
    public UserAccounts Accounts { get; }
    public PartyLimits Limits { get; }

    long Now => clock.UtcNow.Ticks;

    /// <summary>The same account when uid and token match one; otherwise a new one, unless the address has made its share of new accounts.</summary>
    public (string Uid, string Token) SignIn(string? uid, string? token, string address)
    {
        KnowAccount(uid);
        using (Exclusive())
        {
            if (Accounts.TrySignIn(uid, token, Now)) return (uid!, token!);
            if (!Limits.AllowNewAccount(address, Now))
                throw new DbError(DbError.RateLimited, "Too many new accounts were made from this network address; try again in a while.");
            return Accounts.Create(Now);
        }
    }

    public string Get(DbCaller? caller, DbPath path)
    {
        Hold(path);
        using (Exclusive())
        {
            Require(caller, DbOperation.Read, path, "read");
            return JsonTree.Serialize(Read(path));
        }
    }

    /// <summary>
    /// Checks the value here, then stores it (null removes) and queues the events under the lock, now
    /// or soon by whoever holds it; <paramref name="reply"/> or <paramref name="refuse"/> queues the answer after them.
    /// </summary>
    public void Set(DbCaller? caller, DbPath path, JToken? value, Action reply, Action<DbError> refuse)
    {
        var normalized = JsonTree.Normalize(value);
        CheckKeys(path, normalized);
        var text = JsonTree.Serialize(normalized);
        var limit = path.Count > 0 && path[0] == AccessRules.Logs ? Settings.MaxLogBytes : Settings.MaxValueBytes;
        if (text.Length > limit) throw new DbError(DbError.TooLarge, "Value of " + text.Length + " characters is over the limit of " + limit + ".");
        Hold(path);
        Submit(() =>
        {
            try
            {
                SetChecked(caller, path, normalized, reply);
            }
            catch (DbError e)
            {
                refuse(e);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                refuse(new DbError(DbError.Internal, "The server failed to handle this request."));
            }
        });
    }

    /// <summary>
    /// Runs the work under the lock after all work submitted before it: at once when the lock is free,
    /// otherwise by the thread holding it, before that thread lets go. Never waits for the lock.
    /// </summary>
    public void Submit(Action work)
    {
        submitted.Enqueue(work);
        RunSubmittedWhileFree();
    }

    /// <summary>Work submitted and not yet run.</summary>
    internal int SubmittedCount => submitted.Count;

    void RunSubmittedWhileFree()
    {
        // A thread that already holds the lock is inside a round, which runs it.
        while (!Monitor.IsEntered(gate))
        {
            // Work queued just as the holder let go would wait for the next caller, so look again after every
            // release; the fence keeps that look from being made before the release it follows.
            Interlocked.MemoryBarrier();
            if (submitted.IsEmpty || !Monitor.TryEnter(gate)) return;
            try
            {
                RunSubmitted();
            }
            finally
            {
                Monitor.Exit(gate);
            }
        }
    }

    /// <summary>The lock, for work that needs an answer now: taken after the submitted work, and on leaving it runs what was submitted meanwhile.</summary>
    ExclusiveScope Exclusive()
    {
        Monitor.Enter(gate);
        RunSubmitted();
        return new ExclusiveScope(this);
    }

    readonly struct ExclusiveScope : IDisposable
    {
        readonly PartyDatabase db;

        public ExclusiveScope(PartyDatabase db) => this.db = db;

        public void Dispose()
        {
            try
            {
                db.RunSubmitted();
            }
            finally
            {
                Monitor.Exit(db.gate);
            }
            db.RunSubmittedWhileFree();
        }
    }

    /// <summary>Under the lock: runs the submitted work, then hands its frames to the store behind its writes in one go.</summary>
    void RunSubmitted()
    {
        if (outgoing != null || submitted.IsEmpty) return;
        outgoing = new List<(DbConnection, string)>();
        try
        {
            while (submitted.TryDequeue(out var work))
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            var frames = outgoing;
            outgoing = null;
            if (frames.Count > 0)
                storage.WhenDurable(() =>
                {
                    foreach (var (connection, frame) in frames) connection.Deliver(frame);
                });
        }
    }

    void SetChecked(DbCaller? caller, DbPath path, JToken? normalized, Action reply)
    {
        Require(caller, normalized == null ? DbOperation.Remove : DbOperation.Write, path, normalized == null ? "remove" : "write");
        if (path[0] == AccessRules.Logs)
        {
            // Logs go to files: nobody reads them over the wire, so they are no part of the tree.
            if (RecordShapes.Problem(path, normalized) is string logProblem) throw new DbError(DbError.BadShape, "Refused write to '" + path + "': " + logProblem);
            logs.Write(caller!.Uid, path[1], (string)normalized!, clock.UtcNow);
            reply();
            return;
        }
        CheckShape(path, normalized);
        LimitNudges(path, normalized);
        Commit(path, normalized);
        reply();
    }

    public void Listen(DbConnection connection, DbPath path, bool children, IReadOnlySet<string>? childEvents, Action<int> reply)
    {
        Hold(path);
        using (Exclusive())
        {
            Require(connection.Caller, DbOperation.Read, path, "read");
            var listener = connection.AddListener(path, children, childEvents);
            listeners.Add(listener);
            if (path.Count >= 2 && path[0] == AccessRules.Games) MarkPresent(connection, path[1]);
            reply(listener.Id);
            var value = Read(path);
            if (!children)
            {
                connection.Send(EventFrames.Value(listener.Id, JsonTree.Serialize(value)));
                return;
            }
            if (value is JObject o && listener.Wants(EventFrames.ChildAdded))
                foreach (var p in o.Properties().OrderBy(p => p.Name, StringComparer.Ordinal))
                    connection.Send(EventFrames.Child(listener.Id, EventFrames.ChildAdded, p.Name, JsonTree.Serialize(p.Value)));
        }
    }

    public bool Unlisten(DbConnection connection, int listenerId)
    {
        using (Exclusive())
        {
            var listener = connection.RemoveListener(listenerId);
            if (listener == null) return false;
            listeners.Remove(listener);
            return true;
        }
    }

    public void Connected(DbConnection connection)
    {
        using (Exclusive()) connections.Add(connection);
    }

    public void Disconnected(DbConnection connection)
    {
        using (Exclusive())
        {
            connections.Remove(connection);
            if (connection.Caller != null) Limits.ConnectionClosed(connection.Caller);
            MarkGone(connection);
            foreach (var l in connection.TakeAllListeners()) listeners.Remove(l);
        }
    }

    /// <summary>Queues a frame for the connection behind every write queued so far, so nobody hears of a write before it is on disk.</summary>
    public void Emit(DbConnection connection, string frame)
    {
        // Inside submitted work (under the lock, so the check is safe): collected, for one hand-over per round.
        if (Monitor.IsEntered(gate) && outgoing != null) outgoing.Add((connection, frame));
        else storage.WhenDurable(() => connection.Deliver(frame));
    }

    /// <summary>Transactions the store has committed: one per group of writes that arrived together.</summary>
    public long StoreTransactions => storage.Transactions;

    /// <summary>How many WebSocket clients are connected now.</summary>
    public int ConnectionCount()
    {
        using (Exclusive()) return connections.Count;
    }

    /// <summary>Runs server-side work (the callable functions) under the database's lock.</summary>
    public T Transaction<T>(Func<ServerView, T> work)
    {
        using (Exclusive())
        {
            return work(new ServerView(this));
        }
    }

    /// <summary>Removes every party that has seen no write for the idle time, and every party nobody has been in for the empty time.</summary>
    public int PurgeIdleParties()
    {
        if (replica != null) return PurgeSharedIdleParties();
        using (Exclusive())
        {
            var cutoff = Now - Settings.PartyIdleTime.Ticks;
            var emptyCutoff = Now - Settings.EmptyPartyTime.Ticks;
            var idle = partyActivity.Where(kv => kv.Value <= cutoff || (kv.Value <= emptyCutoff && !HasMembers(kv.Key))).Select(kv => kv.Key).ToList();
            foreach (var party in idle)
            {
                Log.Info("Purging party '" + party + "' after " + (HasMembers(party) ? Settings.PartyIdleTime : Settings.EmptyPartyTime).TotalMinutes + " idle minutes.");
                Commit(DbPath.Of(AccessRules.Games, party), null);
            }
            return idle.Count;
        }
    }

    bool HasMembers(string party) =>
        tree.Get(DbPath.Of(AccessRules.Games, party, "Players")) != null || tree.Get(DbPath.Of(AccessRules.Games, party, "Spectator")) != null;

    /// <summary>The periodic clean-up: idle and empty parties, idle accounts, old logs, and what the limits no longer need.</summary>
    public void Sweep()
    {
        // On a shared store one node at a time sweeps the parties and accounts; each its own logs and limits.
        var leads = LeadsSweep();
        if (leads) PurgeIdleParties();
        ReleaseIdleParties();
        var storedAccounts = leads && replica != null ? storage.LoadUsers() : null;
        // Members of parties this node does not hold keep their accounts too.
        var storedMembers = leads && replica != null ? ((ISharedPartyStore)storage).MemberIds() : null;
        using (Exclusive())
        {
            if (storedAccounts != null) Accounts.Refresh(storedAccounts);
            if (leads) PurgeIdleAccounts(storedMembers);
            var files = logs.Purge(clock.UtcNow - Settings.LogKeepTime);
            if (files > 0) Log.Info("Deleted " + files + " log files older than " + Settings.LogKeepTime.TotalDays + " days.");
            Limits.Prune(Now);
        }
    }

    void PurgeIdleAccounts(IEnumerable<string>? storedMembers)
    {
        var members = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in storedMembers ?? Array.Empty<string>()) members.Add(AccountOf(id));
        if (tree.Get(DbPath.Of(AccessRules.Games)) is JObject games)
            foreach (var game in games.Properties())
            {
                if (game.Value["Players"] is JObject players)
                    foreach (var p in players.Properties()) members.Add(AccountOf(p.Name));
                if (game.Value["Spectator"]?["SpectatorId"] is JValue { Value: string sid }) members.Add(AccountOf(sid));
            }
        var accounts = Accounts.Purge(Now - Settings.AccountIdleTime.Ticks, members.Contains);
        if (accounts > 0) Log.Info("Deleted " + accounts + " accounts that were in no party and had not signed in for " + Settings.AccountIdleTime.TotalDays + " days.");
    }

    // A simulated client's id is its account's uid and 4 more characters.
    static string AccountOf(string clientId) => clientId.Length > UserAccounts.UidLength ? clientId.Substring(0, UserAccounts.UidLength) : clientId;

    /// <summary>Bytes of log files on disk now.</summary>
    public long LogBytes()
    {
        using (Exclusive()) return logs.TotalBytes;
    }

    JToken? Read(DbPath path)
    {
        if (path.Count > 0 && path[0] == DbPath.InfoKey)
            return path.Count == 1 ? new JObject { [DatabaseProtocol.ConnectedKey] = true } : path.Count == 2 && path[1] == DatabaseProtocol.ConnectedKey ? new JValue(true) : null;
        return tree.Get(path);
    }

    /// <summary>Refuses a sender's nudge that comes sooner than the interval after its last stored one, by the server's clock.</summary>
    void LimitNudges(DbPath path, JToken? value)
    {
        if (value == null || path.Count != 4 || path[0] != AccessRules.Games || path[2] != "Messages") return;
        var key = (path[1], path[3]);
        var now = Now;
        if (lastNudge.TryGetValue(key, out var last) && now - last < Settings.MinNudgeInterval.Ticks)
            throw new DbError(DbError.RateLimited, "Nudges are limited to one every " + Settings.MinNudgeInterval.TotalSeconds + " seconds per player.");
        lastNudge[key] = now;
    }

    void Require(DbCaller? caller, DbOperation operation, DbPath path, string verb)
    {
        if (!AccessRules.Allows(caller, operation, path, tree)) throw DbError.Permission(verb, path);
    }

    static void CheckKeys(DbPath path, JToken? value)
    {
        if (path.Count > 0 && path[0] == DbPath.InfoKey) return;
        CheckKeys(value, path.Count);
    }

    static void CheckKeys(JToken? value, int depth)
    {
        if (value is not JObject o) return;
        if (depth >= DbPath.MaxSegments) throw new DbError(DbError.BadPath, "Value nests deeper than " + DbPath.MaxSegments + " keys.");
        foreach (var p in o.Properties())
        {
            if (DbPath.KeyProblem(p.Name) is string problem) throw new DbError(DbError.BadPath, "Key in value: " + problem);
            CheckKeys(p.Value, depth + 1);
        }
    }

    void CheckShape(DbPath path, JToken? value)
    {
        int depth;
        if (path[0] == AccessRules.Logs) depth = 2;
        else if (path[0] == AccessRules.Games && (depth = RecordShapes.PartyRecordDepth(path)) > 0) { }
        else return;
        var record = path.Prefix(depth);
        var candidate = Replace(tree.Get(record), path, depth, value);
        if (RecordShapes.Problem(record, candidate) is string problem)
            throw new DbError(DbError.BadShape, "Refused write to '" + path + "': " + problem);
        if (path[0] == AccessRules.Games && path[2] == "Spectator" && candidate != null)
        {
            // The big screen's record names the big screen itself.
            var sid = (string?)candidate["SpectatorId"];
            var current = (string?)tree.Get(DbPath.Of(AccessRules.Games, path[1], "Spectator", "SpectatorId"));
            if (sid != current) throw new DbError(DbError.BadShape, "Refused write to '" + path + "': SpectatorId must stay '" + current + "'.");
        }
    }

    /// <summary>A copy of <paramref name="current"/> with the value put at the keys of the path from <paramref name="from"/> on.</summary>
    static JToken? Replace(JToken? current, DbPath path, int from, JToken? value)
    {
        if (from == path.Count) return value;
        var o = current is JObject existing ? (JObject)existing.DeepClone() : new JObject();
        var child = Replace(o[path[from]], path, from + 1, value);
        if (child == null) o.Remove(path[from]);
        else o[path[from]] = child;
        return o.Count == 0 ? null : o;
    }

    /// <summary>Applies a checked write: memory, then disk, then membership, then events. A replicated write (stored by another node) skips the disk.</summary>
    void Commit(DbPath path, JToken? value, bool replicated = false)
    {
        var before = new bool[path.Count + 1];
        // Which keys above the path held a plain value, stored as a row of its own that the write must delete.
        var leafAbove = new bool[path.Count];
        for (var i = 0; i <= path.Count; i++)
        {
            var was = tree.Get(path.Prefix(i));
            before[i] = was != null;
            if (i < path.Count && was != null && was is not JObject) leafAbove[i] = true;
        }
        var old = tree.Get(path);
        // On a shared store a removal is stored even when this node's copy lacks the value: another
        // node may have written it a moment ago (an MC kicking a player who just joined elsewhere).
        var blindRemoval = replica != null && !replicated && value == null && PartyOf(path) != null;
        if (JToken.DeepEquals(old, value) && !blindRemoval)
        {
            Touch(path);
            return;
        }
        tree.Set(path, value);
        var party = PartyOf(path);
        long? activity = null;
        if (party != null && tree.Get(DbPath.Of(AccessRules.Games, party)) != null)
            // Comings and goings of connections are nobody's activity: they keep no party alive.
            activity = path.Count >= 3 && path[2] == AwayKey && partyActivity.TryGetValue(party, out var last) ? last : Now;
        if (!replicated)
        {
            // Queued: the events below reach nobody before it is committed.
            // A player's record that another node removed (a kick) meanwhile stays removed.
            var onlyIfStored = party != null && path.Count >= 4 && path[2] == "Players" && before[4] && tree.Get(path.Prefix(4)) != null;
            storage.Write(path, tree, party, activity, party == null ? null : partyOwners.GetValueOrDefault(party), leafAbove, onlyIfStored);
            if (party != null) replica?.Written(party);
        }
        if (party != null)
        {
            if (activity is long t)
            {
                // Another node's activity is in the store, which is what the sweep reads.
                if (!replicated) partyActivity[party] = t;
                else partyActivity.TryAdd(party, t);
            }
            else
            {
                partyActivity.Remove(party);
                partyOwners.Remove(party);
            }
            if (MembershipMayHaveChanged(path, before))
            {
                CancelListenersOfFormerMembers(party);
                if (activity != null && !replicated) ForgetAwayOfFormerMembers(party);
            }
        }
        // A blind removal changed nothing here: nobody here hears of it.
        if (old != null || value != null) SendEvents(path, old, value, before);
    }

    void Touch(DbPath path)
    {
        var party = PartyOf(path);
        if (party == null || tree.Get(DbPath.Of(AccessRules.Games, party)) == null) return;
        // Kept in memory only: a write that changes nothing is not worth a disk write.
        partyActivity[party] = Now;
    }

    bool MembershipMayHaveChanged(DbPath path, bool[] before)
    {
        if (path.Count <= 2) return true;
        if (path[2] == "Spectator") return true;
        if (path[2] != "Players") return false;
        return path.Count == 3 || before[4] != (tree.Get(path.Prefix(4)) != null);
    }

    static string? PartyOf(DbPath path) => path.Count >= 2 && path[0] == AccessRules.Games ? path[1] : null;

    void CancelListenersOfFormerMembers(string party)
    {
        var inParty = new List<Listener>();
        listeners.CollectAtAndBelow(DbPath.Of(AccessRules.Games, party), inParty);
        var stillMember = new Dictionary<DbConnection, bool>(ReferenceEqualityComparer.Instance);
        foreach (var l in inParty)
        {
            if (!stillMember.TryGetValue(l.Connection, out var member))
                stillMember[l.Connection] = member = AccessRules.IsMember(l.Connection.Caller, party, tree);
            if (member) continue;
            listeners.Remove(l);
            l.Connection.RemoveListener(l.Id);
            l.Connection.Send(EventFrames.Cancelled(l.Id, DbError.PermissionDenied,
                "Listener at '" + l.Path + "' cancelled: " + DbError.NoPermissionText + " to read it any more."));
        }
    }

    void SendEvents(DbPath path, JToken? old, JToken? value, bool[] before)
    {
        var texts = new Dictionary<JToken, string>(ReferenceEqualityComparer.Instance);
        string Text(JToken? t)
        {
            if (t == null) return "null";
            if (!texts.TryGetValue(t, out var s)) texts[t] = s = JsonTree.Serialize(t);
            return s;
        }
        // Members of a party attach their listeners in the same order, so they share listener numbers:
        // one frame's text serves them all, instead of a copy per listener for the collector to sweep.
        var frames = new Dictionary<(int Listener, string? Type, string? Key, string Value), string>();
        string Frame(int listener, string? type, string? key, string value)
        {
            if (!frames.TryGetValue((listener, type, key, value), out var f))
                frames[(listener, type, key, value)] = f = type == null ? EventFrames.Value(listener, value) : EventFrames.Child(listener, type, key!, value);
            return f;
        }

        var above = new List<(Listener Listener, int Depth)>();
        listeners.CollectAbove(path, above);
        foreach (var (l, depth) in above)
        {
            if (!l.Children)
            {
                l.Connection.Send(Frame(l.Id, null, null, Text(tree.Get(l.Path))));
                continue;
            }
            var key = path[depth];
            var childPath = path.Prefix(depth + 1);
            var now = tree.Get(childPath);
            var type = !before[depth + 1] ? EventFrames.ChildAdded : now == null ? EventFrames.ChildRemoved : EventFrames.ChildChanged;
            if (!l.Wants(type)) continue;
            var sent = type == EventFrames.ChildRemoved ? JsonTree.Wrap(old, path, depth + 1) : now;
            l.Connection.Send(Frame(l.Id, type, key, Text(sent)));
        }

        var below = new List<Listener>();
        listeners.CollectAtAndBelow(path, below);
        foreach (var l in below)
        {
            var oldHere = JsonTree.Navigate(old, l.Path, path.Count);
            var newHere = JsonTree.Navigate(value, l.Path, path.Count);
            if (!l.Children)
            {
                if (!JToken.DeepEquals(oldHere, newHere)) l.Connection.Send(Frame(l.Id, null, null, Text(newHere)));
                continue;
            }
            var oldChildren = oldHere as JObject;
            var newChildren = newHere as JObject;
            if (oldChildren != null && l.Wants(EventFrames.ChildRemoved))
                foreach (var p in oldChildren.Properties())
                    if (newChildren?[p.Name] == null) l.Connection.Send(Frame(l.Id, EventFrames.ChildRemoved, p.Name, Text(p.Value)));
            if (newChildren == null) continue;
            if (l.Wants(EventFrames.ChildAdded))
                foreach (var p in newChildren.Properties())
                    if (oldChildren?[p.Name] == null) l.Connection.Send(Frame(l.Id, EventFrames.ChildAdded, p.Name, Text(p.Value)));
            if (l.Wants(EventFrames.ChildChanged))
                foreach (var p in newChildren.Properties())
                    if (oldChildren?[p.Name] is JToken was && !JToken.DeepEquals(was, p.Value))
                    l.Connection.Send(Frame(l.Id, EventFrames.ChildChanged, p.Name, Text(p.Value)));
        }
    }

    public void Dispose()
    {
        if (replica == null)
        {
            lock (gate)
            {
                RunSubmitted();
                storage.Dispose();
            }
            return;
        }
        // The store's last commits report back under the lock, so it is not held here.
        using (Exclusive()) { }
        replica.Dispose();
        storage.Dispose();
    }

    /// <summary>What server-side code (the callable functions) may do inside a transaction: read anything, write anything.</summary>
    public readonly struct ServerView
    {
        readonly PartyDatabase db;

        internal ServerView(PartyDatabase db) => this.db = db;

        public DatabaseSettings Settings => db.Settings;
        public DateTime UtcNow => db.clock.UtcNow;
        public JToken? Get(DbPath path) => db.tree.Get(path);
        public void Set(DbPath path, JToken? value) => db.Commit(path, JsonTree.Normalize(value));
        public long Now => db.Now;
        public PartyLimits Limits => db.Limits;
        /// <summary>Who created each party that exists now.</summary>
        public IEnumerable<PartyOwner> PartyOwners => db.partyOwners.Values;

        /// <summary>Stores a new party, created by the caller.</summary>
        public void CreateParty(string code, JObject game, DbCaller creator)
        {
            db.partyOwners[code] = new PartyOwner(creator.Uid, creator.Address);
            try
            {
                Set(DbPath.Of(AccessRules.Games, code), game);
            }
            catch
            {
                db.partyOwners.Remove(code);
                throw;
            }
        }
        public bool Exists(DbPath path) => db.tree.Get(path) != null;
        public string? Problem(DbPath recordPath, JToken? value) => RecordShapes.Problem(recordPath, JsonTree.Normalize(value));
        public static long FileTimeOf(DateTime time) => FileTime.FromDateTime(time);
        public static string Serialize(JToken? value) => value == null ? "null" : value.ToString(Formatting.None);
    }
}
