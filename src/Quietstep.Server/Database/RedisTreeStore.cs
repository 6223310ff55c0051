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
/// lose about the last second. Several server nodes may share one store and prefix: each change
/// of a party raises the party's sequence number and is published on the party's shard channel
/// (sharded pub/sub, so it goes only to the cluster node that owns the party's slot and to the
/// server nodes that follow it), in the same script that stores it.
/// </summary>
public sealed class RedisTreeStore : IPartyTreeStore, ISharedPartyStore
{
    static readonly TimeSpan claimTime = TimeSpan.FromMinutes(1);

    // Applies one party's changes in order: u path json (store), d path (delete), b prefix (delete
    // every path below), t time creator address (the party lives; its code stays claimed), f (gone),
    // U path json (store only over a stored record: a record another node removed is not brought back).
    // ARGV: channel, origin, writes, whether the group creates the party, then the changes.
    // Then, for a party, raises its sequence number and publishes "sequence\norigin\nwrites"; the
    // sequence number outlives the party, so a code used again never counts from 1 again.
    const string applyScript = """
        local records, meta, claim, seq = KEYS[1], KEYS[2], KEYS[3], KEYS[4]
        -- A party deleted meanwhile (purged by another node) is not brought back by a late write to it.
        if ARGV[1] ~= '' and ARGV[4] == '0' and redis.call('EXISTS', records) == 0 then return -1 end
        local i = 5
        local skipped = false
        while i <= #ARGV do
          local op = ARGV[i]
          if op == 'u' then redis.call('HSET', records, ARGV[i + 1], ARGV[i + 2]); i = i + 3
          elseif op == 'U' then
            if redis.call('HEXISTS', records, ARGV[i + 1]) == 1 then redis.call('HSET', records, ARGV[i + 1], ARGV[i + 2]) else skipped = true end
            i = i + 3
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
        if ARGV[1] == '' then return 0 end
        local n = redis.call('INCR', seq)
        -- A skipped update leaves the published writes untrue: the followers reload the party instead.
        if skipped then
          redis.call('SPUBLISH', ARGV[1], n .. '\n' .. ARGV[2] .. '\nnull')
          return -n
        end
        redis.call('SPUBLISH', ARGV[1], n .. '\n' .. ARGV[2] .. '\n' .. ARGV[3])
        return n
        """;

    // The party's records, activity and sequence number, read at one instant.
    const string loadScript = """
        return { redis.call('HGETALL', KEYS[1]), redis.call('HGETALL', KEYS[2]), redis.call('GET', KEYS[4]) or '0' }
        """;

    // Deletes the party when it is idle, or empty and idle for the shorter time, and publishes that.
    // Returns { sequence, had members } or { 0 } when it stays.
    const string purgeScript = """
        local t = tonumber(redis.call('HGET', KEYS[2], 'last_active'))
        if not t then return { 0 } end
        local players, spectator = ARGV[5] .. '/Players/', ARGV[5] .. '/Spectator'
        local members = 0
        for _, f in ipairs(redis.call('HKEYS', KEYS[1])) do
          if string.sub(f, 1, #players) == players or f == spectator or string.sub(f, 1, #spectator + 1) == spectator .. '/' then members = 1; break end
        end
        if not (t <= tonumber(ARGV[3]) or (members == 0 and t <= tonumber(ARGV[4]))) then return { 0 } end
        redis.call('DEL', KEYS[1], KEYS[2], KEYS[3])
        local n = redis.call('INCR', KEYS[4])
        redis.call('SPUBLISH', ARGV[1], n .. '\n' .. ARGV[2] .. '\n' .. '[["' .. ARGV[5] .. '",null]]')
        return { n, members }
        """;

    // Takes or renews the sweeping lease: free, or already this node's.
    const string leaseScript = """
        local holder = redis.call('GET', KEYS[1])
        if holder == false or holder == ARGV[1] then redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2]); return 1 end
        return 0
        """;

    /// <summary>
    /// Queued changes of one party (null: the records outside every party), or of the accounts; Alive says whether
    /// the party lives on or is gone; Write is the change as published: [path, value].
    /// </summary>
    sealed record Change(string? Party, RedisValue[] Ops, bool? Alive = null, Func<IDatabaseAsync, Task>? Accounts = null, string? Write = null, bool Creates = false);

    readonly ConnectionMultiplexer redis;
    readonly IDatabase db;
    readonly string prefix;
    readonly Dictionary<string, ChannelMessageQueue> followed = new(StringComparer.Ordinal);

    readonly GroupCommitter<Change> commits;

    public string NodeId { get; } = Guid.NewGuid().ToString("N");

    public Action<string, long, int>? Committed { private get; set; }

    public RedisTreeStore(IReadOnlyList<string> endpoints, string prefix)
    {
        this.prefix = prefix;
        // Admin only to read INFO (is the append-only file on); the store sends no other admin command.
        var config = new ConfigurationOptions { AbortOnConnectFail = true, ConnectTimeout = 10_000, ConnectRetry = 2, AllowAdmin = true };
        // Replies are read on threads of their own: the database's writes wait for them under its lock, and a
        // busy thread pool must not hold up the reply they wait for.
        config.SocketManager = SocketManager.Shared;
        foreach (var e in endpoints) config.EndPoints.Add(e);
        redis = ConnectionMultiplexer.ConnectAsync(config).GetAwaiter().GetResult();
        db = redis.GetDatabase().WithKeyPrefix(prefix + ":");
        WarnWithoutAppendOnlyFile();
        // Every change can be applied twice, so a failed group is simply stored again.
        commits = new(Commit, e => e is RedisException or TimeoutException or AggregateException, " in Redis");
    }

    static RedisKey SweepKey => "sweep";
    static RedisKey PartiesKey => "parties";
    static RedisKey RecordsKey(string? party) => "{" + (party ?? "-") + "}:records";
    static RedisKey MetaKey(string? party) => "{" + (party ?? "-") + "}:meta";
    static RedisKey ClaimKey(string? party) => "{" + (party ?? "-") + "}:claim";
    static RedisKey SequenceKey(string? party) => "{" + (party ?? "-") + "}:seq";
    RedisChannel ChangesChannel(string party) => RedisChannel.Sharded(prefix + ":{" + party + "}:changes");
    RedisKey[] PartyKeys(string? party) => new[] { RecordsKey(party), MetaKey(party), ClaimKey(party), SequenceKey(party) };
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

    public long Transactions => commits.Commits;

    public void WhenDurable(Action action) => commits.WhenDurable(action);

    void Queue(Change change) => commits.Add(change);

    void Commit(List<Change> changes)
    {
        // One script per party with all its changes in order; parties are independent of each other.
        var byParty = new Dictionary<string, List<RedisValue>>(StringComparer.Ordinal);
        var published = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var creating = new HashSet<string>(StringComparer.Ordinal);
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
            if (c.Party != null && c.Creates) creating.Add(c.Party);
            if (c.Party != null && c.Write != null)
            {
                if (!published.TryGetValue(c.Party, out var writes)) published[c.Party] = writes = new();
                writes.Add(c.Write);
            }
        }
        // Listed before its records are stored, so a crash in between leaves nothing unfound on loading. Only a
        // create can store a party's first records (the script drops other writes to a party not in Redis), so
        // only a create lists it, and a group of writes to standing parties waits for no round trip before its scripts.
        var listing = creating.Where(p => alive.GetValueOrDefault(p)).Select(p => (RedisValue)p).ToArray();
        if (listing.Length > 0) db.SetAdd(PartiesKey, listing);
        var tasks = new List<Task>();
        var sequences = new List<(string Party, Task<RedisResult> Sequence, int Writes)>();
        foreach (var (party, ops) in byParty)
        {
            var writes = published.GetValueOrDefault(party) ?? new();
            var applied = Apply(party, "[" + string.Join(",", writes) + "]", creating.Contains(party), ops);
            tasks.Add(applied);
            sequences.Add((party, applied, writes.Count));
        }
        if (outside != null) tasks.Add(Apply(null, "", false, outside));
        var batch = db.CreateBatch();
        foreach (var a in accounts) tasks.Add(a(batch));
        batch.Execute();
        Task.WaitAll(tasks.ToArray());
        var gone = alive.Where(kv => !kv.Value).Select(kv => (RedisValue)kv.Key).ToArray();
        if (gone.Length > 0) db.SetRemove(PartiesKey, gone);
        var committed = Committed;
        if (committed != null)
            foreach (var (party, sequence, writes) in sequences) committed(party, (long)sequence.Result, writes);
    }

    Task<RedisResult> Apply(string? party, string writes, bool creates, List<RedisValue> ops)
    {
        var args = new RedisValue[ops.Count + 4];
        args[0] = party == null ? "" : prefix + ":{" + party + "}:changes";
        args[1] = NodeId;
        args[2] = writes;
        args[3] = creates ? "1" : "0";
        ops.CopyTo(args, 4);
        return db.ScriptEvaluateAsync(applyScript, PartyKeys(party), args);
    }

    /// <summary>
    /// Only the records outside the parties: a node loads a party when a client first uses it. Loading every party at
    /// start would also mark every member of every party away, the clients of the nodes still running included.
    /// </summary>
    public IEnumerable<(DbPath Path, JToken Value)> LoadRecords() =>
        db.HashGetAll(RecordsKey(null)).Select(e => ((string)e.Name!, (string)e.Value!)).OrderBy(r => r.Item1, StringComparer.Ordinal)
            .Select(r => (DbPath.Parse(r.Item1), JToken.Parse(r.Item2))).ToList();

    /// <summary>None at start, as with the records: each party's activity and creator come with it when it is loaded.</summary>
    public Dictionary<string, (long LastActive, PartyOwner Owner)> LoadParties() => new(StringComparer.Ordinal);

    /// <summary>None: log dumps were never kept in Redis.</summary>
    public List<(string Key, string Text)> TakeStoredLogs() => new();

    public void Write(DbPath path, JsonTree tree, string? partyId, long? partyActivity, PartyOwner? owner = null, bool[]? leafAbove = null, bool onlyIfStored = false)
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
            else ops.AddRange(new RedisValue[] { onlyIfStored ? "U" : "u", record.ToString(), JsonTree.Serialize(value) });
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
        var write = partyId == null ? null : "[" + Newtonsoft.Json.JsonConvert.ToString(path.ToString()) + "," + JsonTree.Serialize(tree.Get(path)) + "]";
        Queue(new Change(partyId, ops.ToArray(), partyId == null ? null : partyActivity != null, Write: write, Creates: partyId != null && path.Count == 2 && tree.Get(path) != null));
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
    public Task<bool> TryClaimPartyAsync(string partyId) => db.StringSetAsync(ClaimKey(partyId), "1", claimTime, When.NotExists);

    public async Task<IReadOnlySet<string>> ClaimedAmongAsync(IReadOnlyList<string> partyIds)
    {
        // Pipelined: one wait for the whole list, where one claim attempt per code would be a round trip each.
        var asks = partyIds.Select(id => db.KeyExistsAsync(ClaimKey(id))).ToArray();
        var claimed = await Task.WhenAll(asks);
        return partyIds.Where((_, i) => claimed[i]).ToHashSet(StringComparer.Ordinal);
    }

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

    public async Task<PartySnapshot?> LoadPartyAsync(string party) => Snapshot(await db.ScriptEvaluateAsync(loadScript, PartyKeys(party)));

    static PartySnapshot? Snapshot(RedisResult loaded)
    {
        var all = (RedisResult[])loaded!;
        var records = (RedisResult[])all[0]!;
        var meta = (RedisResult[])all[1]!;
        var sequence = (long)all[2];
        if (records.Length == 0) return null;
        var rows = new List<(DbPath, string)>();
        for (var i = 0; i + 1 < records.Length; i += 2) rows.Add((DbPath.Parse((string)records[i]!), (string)records[i + 1]!));
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < meta.Length; i += 2) fields[(string)meta[i]!] = (string)meta[i + 1]!;
        var lastActive = fields.TryGetValue("last_active", out var t) ? long.Parse(t, System.Globalization.CultureInfo.InvariantCulture) : 0;
        return new PartySnapshot(rows, lastActive, new PartyOwner(fields.GetValueOrDefault("creator") ?? "", fields.GetValueOrDefault("address") ?? ""), sequence);
    }

    public long Sequence(string party) => (long?)db.StringGet(SequenceKey(party)) ?? 0;

    public async Task FollowAsync(string party, Action<string, long, string, string> changed)
    {
        lock (followed)
            if (followed.ContainsKey(party)) return;
        // One queue per party: its messages are handled one at a time, in the order Redis sent them.
        var queue = await redis.GetSubscriber().SubscribeAsync(ChangesChannel(party));
        queue.OnMessage(m =>
        {
            var text = (string)m.Message!;
            var first = text.IndexOf('\n');
            var second = text.IndexOf('\n', first + 1);
            if (first < 0 || second < 0) return;
            changed(party, long.Parse(text.AsSpan(0, first), System.Globalization.CultureInfo.InvariantCulture), text.Substring(first + 1, second - first - 1), text.Substring(second + 1));
        });
        lock (followed)
        {
            if (followed.TryAdd(party, queue)) return;
        }
        await queue.UnsubscribeAsync();
    }

    public void Unfollow(string party)
    {
        ChannelMessageQueue? queue;
        lock (followed)
            if (!followed.Remove(party, out queue)) return;
        queue.Unsubscribe();
    }

    public bool LeadSweep(TimeSpan lease) =>
        (long)db.ScriptEvaluate(leaseScript, new[] { SweepKey }, new RedisValue[] { NodeId, (long)lease.TotalMilliseconds }) == 1;

    public List<(string Party, long Sequence, bool HadMembers)> PurgeIdleParties(long idleCutoff, long emptyCutoff)
    {
        var parties = db.SetMembers(PartiesKey).Select(p => (string)p!).ToList();
        var purges = parties.Select(party => (party, result: db.ScriptEvaluateAsync(purgeScript, PartyKeys(party),
            new RedisValue[] { prefix + ":{" + party + "}:changes", NodeId, idleCutoff, emptyCutoff, "/" + AccessRules.Games + "/" + party }))).ToList();
        Task.WaitAll(purges.Select(p => (Task)p.result).ToArray());
        var purged = new List<(string, long, bool)>();
        foreach (var (party, result) in purges)
        {
            var r = (RedisResult[])result.Result!;
            if ((long)r[0] != 0) purged.Add((party, (long)r[0], (long)r[1] == 1));
        }
        if (purged.Count > 0) db.SetRemove(PartiesKey, purged.Select(p => (RedisValue)p.Item1).ToArray());
        return purged;
    }

    public HashSet<string> MemberIds()
    {
        var parties = db.SetMembers(PartiesKey).Select(p => (string)p!).ToList();
        var reads = parties.Select(party => (party, fields: db.HashKeysAsync(RecordsKey(party)),
            spectator: db.HashGetAsync(RecordsKey(party), new RedisValue[] { Spectator(party), Spectator(party) + "/SpectatorId" }))).ToList();
        Task.WaitAll(reads.SelectMany(r => new Task[] { r.fields, r.spectator }).ToArray());
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (party, fields, spectator) in reads)
        {
            foreach (var field in fields.Result)
                if (DbPath.Parse(field!) is { Count: >= 4 } path && path[2] == "Players") ids.Add(path[3]);
            // The big screen's record whole, or its id stored as a row of its own.
            if (!spectator.Result[0].IsNull && JToken.Parse(spectator.Result[0]!)["SpectatorId"] is JValue { Value: string sid }) ids.Add(sid);
            if (!spectator.Result[1].IsNull && JToken.Parse(spectator.Result[1]!) is JValue { Value: string rowId }) ids.Add(rowId);
        }
        return ids;
    }

    static string Spectator(string party) => "/" + AccessRules.Games + "/" + party + "/Spectator";

    public (byte[] Hash, long LastSignIn)? LoadUser(string uid)
    {
        var hash = db.HashGet(TokensKey, uid);
        if (hash.IsNull) return null;
        return ((byte[])hash!, (long?)db.HashGet(SignInsKey, uid) ?? 0);
    }

    public void Dispose()
    {
        // Everything queued is stored before the connection closes.
        commits.Dispose();
        redis.Dispose();
    }
}
