using Newtonsoft.Json.Linq;
using Quietstep.Platform;
using StackExchange.Redis;
using StackExchange.Redis.KeyspaceIsolation;

namespace Quietstep.Server.Database;

/// <summary>
/// The tree in a Redis server or cluster. A party's records live in one hash and its activity in
/// another, both under the hash tag {partyId}, so one Lua script applies all of a party's queued
/// changes atomically on the node that owns its slot. Writes are queued and stored in groups like
/// the SQLite store's; what waits for durability runs once Redis has acknowledged the group.
/// Redis is expected to keep an append-only file with fsync every second: it writes the file
/// before it replies, so an acknowledged write survives Redis being killed, and a power loss may
/// lose about the last second. One server per store and prefix (a lease key says which), since
/// each server holds the tree in memory.
/// </summary>
public sealed class RedisTreeStore : IPartyTreeStore
{
    static readonly TimeSpan leaseTime = TimeSpan.FromSeconds(15);
    static readonly TimeSpan claimTime = TimeSpan.FromMinutes(1);

    // Applies one party's changes in order: u path json (store), d path (delete), b prefix (delete
    // every path below), t time creator address (the party lives; its code stays claimed), f (gone).
    const string applyScript = """
        local records, meta, claim = KEYS[1], KEYS[2], KEYS[3]
        local i = 1
        while i <= #ARGV do
          local op = ARGV[i]
          if op == 'u' then redis.call('HSET', records, ARGV[i + 1], ARGV[i + 2]); i = i + 3
          elseif op == 'd' then redis.call('HDEL', records, ARGV[i + 1]); i = i + 2
          elseif op == 'b' then
            local lo = ARGV[i + 1]
            for _, f in ipairs(redis.call('HKEYS', records)) do
              if string.sub(f, 1, #lo) == lo then redis.call('HDEL', records, f) end
            end
            i = i + 2
          elseif op == 't' then
            redis.call('HSET', meta, 'last_active', ARGV[i + 1])
            if redis.call('HSETNX', meta, 'creator', ARGV[i + 2]) == 1 then redis.call('HSET', meta, 'address', ARGV[i + 3]) end
            redis.call('SET', claim, '1')
            i = i + 4
          elseif op == 'f' then redis.call('DEL', records, meta, claim); i = i + 1
          else return redis.error_reply('unknown change ' .. op)
          end
        end
        return 0
        """;

    // Takes or renews the lease: free, or already this server's.
    const string leaseScript = """
        local holder = redis.call('GET', KEYS[1])
        if holder == false or holder == ARGV[1] then redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2]); return 1 end
        return 0
        """;

    const string releaseScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    /// <summary>Queued changes of one party (null: the records outside every party), or of the accounts; Alive says whether the party lives on or is gone.</summary>
    sealed record Change(string? Party, RedisValue[] Ops, bool? Alive = null, Func<IDatabaseAsync, Task>? Accounts = null);

    readonly ConnectionMultiplexer redis;
    readonly IDatabase db;
    readonly string lease;
    readonly Timer leaseTimer;

    readonly GroupCommitter<Change> commits;

    /// <summary>The store for the server of the data folder: the same server restarted takes its lease back at once.</summary>
    public RedisTreeStore(IReadOnlyList<string> endpoints, string prefix, string dataDir)
    {
        lease = Environment.MachineName + ":" + Path.GetFullPath(dataDir);
        // Admin only to read INFO (is the append-only file on); the store sends no other admin command.
        var config = new ConfigurationOptions { AbortOnConnectFail = true, ConnectTimeout = 10_000, ConnectRetry = 2, AllowAdmin = true };
        // Replies are read on threads of their own: the database's writes wait for them under its lock, and a
        // busy thread pool must not hold up the reply they wait for.
        config.SocketManager = SocketManager.Shared;
        foreach (var e in endpoints) config.EndPoints.Add(e);
        redis = ConnectionMultiplexer.ConnectAsync(config).GetAwaiter().GetResult();
        db = redis.GetDatabase().WithKeyPrefix(prefix + ":");
        bool leased;
        try
        {
            leased = TakeLease();
        }
        catch
        {
            redis.Dispose();
            throw;
        }
        if (!leased)
        {
            redis.Dispose();
            throw new InvalidOperationException("Another party server uses the Redis store with the prefix '" + prefix + "'; each server needs its own prefix (a server stopped without releasing it frees it within " + leaseTime.TotalSeconds + " s).");
        }
        WarnWithoutAppendOnlyFile();
        leaseTimer = new Timer(_ => RenewLease(), null, leaseTime / 3, leaseTime / 3);
        // Every change can be applied twice, so a failed group is simply stored again.
        commits = new(Commit, e => e is RedisException or TimeoutException or AggregateException, " in Redis");
    }

    static RedisKey LeaseKey => "lease";

    bool TakeLease() =>
        (long)db.ScriptEvaluateAsync(leaseScript, new[] { LeaseKey }, new RedisValue[] { lease, (long)leaseTime.TotalMilliseconds }).GetAwaiter().GetResult() == 1;

    static RedisKey PartiesKey => "parties";
    static RedisKey RecordsKey(string? party) => "{" + (party ?? "-") + "}:records";
    static RedisKey MetaKey(string? party) => "{" + (party ?? "-") + "}:meta";
    static RedisKey ClaimKey(string? party) => "{" + (party ?? "-") + "}:claim";
    static RedisKey TokensKey => "{users}:tokens";
    static RedisKey SignInsKey => "{users}:signins";

    void WarnWithoutAppendOnlyFile()
    {
        foreach (var endpoint in redis.GetEndPoints())
        {
            try
            {
                var server = redis.GetServer(endpoint);
                if (server.IsReplica) continue;
                var aof = server.Info("persistence").SelectMany(g => g).FirstOrDefault(kv => kv.Key == "aof_enabled").Value;
                if (aof != "1") Log.Warning("Redis at " + endpoint + " keeps no append-only file: a crash loses what was written since its last snapshot.");
            }
            catch (Exception e) when (e is RedisException or RedisCommandException or TimeoutException)
            {
                // Some hosted Redis refuse INFO; their persistence is theirs to tell.
            }
        }
    }

    void RenewLease()
    {
        try
        {
            if (!TakeLease()) Log.Error("Another party server took the Redis store's lease: both now write the same parties.");
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Log.Warning("Renewing the Redis store's lease failed: " + e.Message);
        }
    }

    public long Transactions => commits.Commits;

    public void WhenDurable(Action action) => commits.WhenDurable(action);

    void Queue(Change change) => commits.Add(change);

    void Commit(List<Change> changes)
    {
        // One script per party with all its changes in order; parties are independent of each other.
        var byParty = new Dictionary<string, List<RedisValue>>(StringComparer.Ordinal);
        var order = new List<string?>();
        List<RedisValue>? outside = null;
        var accounts = new List<Func<IDatabaseAsync, Task>>();
        var alive = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var c in changes)
        {
            if (c.Accounts != null)
            {
                accounts.Add(c.Accounts);
                continue;
            }
            List<RedisValue> ops;
            if (c.Party == null) ops = outside ??= new();
            else if (!byParty.TryGetValue(c.Party, out ops!)) byParty[c.Party] = ops = new();
            ops.AddRange(c.Ops);
            if (c.Party != null && c.Alive is bool a) alive[c.Party] = a;
        }
        // Listed before its records are stored, so a crash in between leaves nothing unfound on loading.
        var living = alive.Where(kv => kv.Value).Select(kv => (RedisValue)kv.Key).ToArray();
        if (living.Length > 0) db.SetAdd(PartiesKey, living);
        var tasks = new List<Task>();
        foreach (var (party, ops) in byParty) tasks.Add(Apply(party, ops));
        if (outside != null) tasks.Add(Apply(null, outside));
        var batch = db.CreateBatch();
        foreach (var a in accounts) tasks.Add(a(batch));
        batch.Execute();
        Task.WaitAll(tasks.ToArray());
        var gone = alive.Where(kv => !kv.Value).Select(kv => (RedisValue)kv.Key).ToArray();
        if (gone.Length > 0) db.SetRemove(PartiesKey, gone);
    }

    Task Apply(string? party, List<RedisValue> ops) =>
        db.ScriptEvaluateAsync(applyScript, new[] { RecordsKey(party), MetaKey(party), ClaimKey(party) }, ops.ToArray());

    public IEnumerable<(DbPath Path, JToken Value)> LoadRecords()
    {
        var rows = new List<(string Path, string Json)>();
        foreach (var party in db.SetMembers(PartiesKey).Select(p => (string?)p).Append(null))
            foreach (var entry in db.HashGetAll(RecordsKey(party)))
                rows.Add((entry.Name!, entry.Value!));
        return rows.OrderBy(r => r.Path, StringComparer.Ordinal).Select(r => (DbPath.Parse(r.Path), JToken.Parse(r.Json))).ToList();
    }

    public Dictionary<string, (long LastActive, PartyOwner Owner)> LoadParties()
    {
        var map = new Dictionary<string, (long, PartyOwner)>(StringComparer.Ordinal);
        foreach (var party in db.SetMembers(PartiesKey).Select(p => (string)p!))
        {
            var meta = db.HashGetAll(MetaKey(party)).ToDictionary(e => (string)e.Name!, e => e.Value);
            if (!meta.TryGetValue("last_active", out var t)) continue;
            map[party] = ((long)t, new PartyOwner(meta.GetValueOrDefault("creator").ToString(), meta.GetValueOrDefault("address").ToString()));
        }
        return map;
    }

    /// <summary>None: log dumps were never kept in Redis.</summary>
    public List<(string Key, string Text)> TakeStoredLogs() => new();

    public void Write(DbPath path, JsonTree tree, string? partyId, long? partyActivity, PartyOwner? owner = null, bool[]? leafAbove = null)
    {
        if (path.Count < 2 && (path.IsRoot || path[0] == AccessRules.Games))
            throw new InvalidOperationException("The Redis store writes the parties one at a time, not '" + path + "' at once.");
        bool MayBeLeaf(int i) => leafAbove == null || leafAbove[i];
        // Keys above the party are no records of it.
        var first = partyId != null ? 2 : 1;
        var ops = new List<RedisValue>();
        var depth = TreeStorage.RecordDepth(path);
        if (depth != 0 && path.Count >= depth)
        {
            var record = path.Prefix(depth);
            for (var i = first; i < depth; i++) if (MayBeLeaf(i)) ops.AddRange(new RedisValue[] { "d", path.Prefix(i).ToString() });
            var value = tree.Get(record);
            if (value == null) ops.AddRange(new RedisValue[] { "d", record.ToString() });
            else ops.AddRange(new RedisValue[] { "u", record.ToString(), JsonTree.Serialize(value) });
        }
        else
        {
            for (var i = first; i < path.Count; i++) if (MayBeLeaf(i)) ops.AddRange(new RedisValue[] { "d", path.Prefix(i).ToString() });
            ops.AddRange(new RedisValue[] { "d", path.ToString(), "b", path + "/" });
            var value = tree.Get(path);
            if (value != null) AddRecords(ops, path, value);
        }
        if (partyId != null)
        {
            if (partyActivity is long t) ops.AddRange(new RedisValue[] { "t", t, owner?.Uid ?? "", owner?.Address ?? "" });
            else ops.Add("f");
        }
        Queue(new Change(partyId, ops.ToArray(), partyId == null ? null : partyActivity != null));
    }

    static void AddRecords(List<RedisValue> ops, DbPath path, JToken value)
    {
        var depth = TreeStorage.RecordDepth(path);
        if ((depth != 0 && path.Count >= depth) || value is not JObject o)
        {
            ops.AddRange(new RedisValue[] { "u", path.ToString(), JsonTree.Serialize(value) });
            return;
        }
        foreach (var p in o.Properties()) AddRecords(ops, path.Child(p.Name), p.Value);
    }

    /// <summary>Claimed for a minute, and for good once the party is stored; the claim goes with the party.</summary>
    public bool TryClaimParty(string partyId) => db.StringSetAsync(ClaimKey(partyId), "1", claimTime, When.NotExists).GetAwaiter().GetResult();

    public Dictionary<string, (byte[] Hash, long LastSignIn)> LoadUsers()
    {
        var signIns = db.HashGetAll(SignInsKey).ToDictionary(e => (string)e.Name!, e => (long)e.Value, StringComparer.Ordinal);
        var map = new Dictionary<string, (byte[], long)>(StringComparer.Ordinal);
        foreach (var e in db.HashGetAll(TokensKey)) map[e.Name!] = ((byte[])e.Value!, signIns.GetValueOrDefault((string)e.Name!));
        return map;
    }

    public void AddUser(string uid, byte[] tokenHash, long signedIn) => Queue(new Change(null, Array.Empty<RedisValue>(), Accounts: d =>
        Task.WhenAll(d.HashSetAsync(TokensKey, uid, tokenHash), d.HashSetAsync(SignInsKey, uid, signedIn))));

    public void TouchUser(string uid, long signedIn) => Queue(new Change(null, Array.Empty<RedisValue>(), Accounts: d => d.HashSetAsync(SignInsKey, uid, signedIn)));

    public void DeleteUser(string uid) => Queue(new Change(null, Array.Empty<RedisValue>(), Accounts: d =>
        Task.WhenAll(d.HashDeleteAsync(SignInsKey, uid), d.HashDeleteAsync(TokensKey, uid))));

    public void Dispose()
    {
        // Everything queued is stored before the connection closes.
        commits.Dispose();
        leaseTimer.Dispose();
        try
        {
            db.ScriptEvaluate(releaseScript, new[] { LeaseKey }, new RedisValue[] { lease });
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Log.Warning("Releasing the Redis store's lease failed: " + e.Message);
        }
        redis.Dispose();
    }
}
