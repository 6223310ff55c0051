using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Quietstep.Server.Database;

/// <summary>
/// The tree on disk: one SQLite row per record (a player, the options...), so a write rewrites
/// only the record it touches. WAL with synchronous=NORMAL: a committed write survives the
/// process being killed at any moment. Group commit: writes are queued with the values they
/// store, one committer thread stores everything queued in one transaction, and what waits for
/// durability (<see cref="WhenDurable"/>: acknowledgements, events) runs after that commit, so
/// throughput grows with load and nothing is told before it is on disk. Checkpoints (which wait
/// for the disk) run on a timer over a second connection, never inside a write.
/// </summary>
public sealed class TreeStorage : IPartyTreeStore
{
    static readonly TimeSpan checkpointInterval = TimeSpan.FromSeconds(1);

    readonly SqliteConnection connection;
    readonly SqliteConnection checkpointConnection;
    readonly Timer checkpointTimer;
    readonly object checkpointGate = new();
    bool disposed;
    readonly SqliteCommand upsert;
    readonly SqliteCommand deleteExact;
    readonly SqliteCommand deleteBelow;
    readonly SqliteCommand touchParty;
    readonly SqliteCommand forgetParty;
    readonly SqliteCommand addUser;
    readonly SqliteCommand touchUser;
    readonly SqliteCommand deleteUser;

    readonly GroupCommitter<(SqliteCommand Command, object[] Values)> commits;

    public TreeStorage(string dataDir)
    {
        var file = Path.Combine(dataDir, "party.db");
        var connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
        connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("PRAGMA wal_autocheckpoint=0;");
        Execute("CREATE TABLE IF NOT EXISTS records (path TEXT PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID;");
        Execute("CREATE TABLE IF NOT EXISTS parties (id TEXT PRIMARY KEY, last_active INTEGER NOT NULL) WITHOUT ROWID;");
        Execute("CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, token_hash BLOB NOT NULL) WITHOUT ROWID;");
        // Columns added after the first databases were made.
        AddColumnIfMissing("parties", "creator", "TEXT NOT NULL DEFAULT ''");
        AddColumnIfMissing("parties", "address", "TEXT NOT NULL DEFAULT ''");
        AddColumnIfMissing("users", "last_sign_in", "INTEGER NOT NULL DEFAULT 0");
        // Prepared once: a write runs these thousands of times a second.
        upsert = Prepare("INSERT INTO records (path, json) VALUES ($p, $j) ON CONFLICT(path) DO UPDATE SET json = $j;", "$p", "$j");
        deleteExact = Prepare("DELETE FROM records WHERE path = $p;", "$p");
        deleteBelow = Prepare("DELETE FROM records WHERE path >= $lo AND path < $hi;", "$lo", "$hi");
        touchParty = Prepare("INSERT INTO parties (id, last_active, creator, address) VALUES ($id, $t, $c, $a) ON CONFLICT(id) DO UPDATE SET last_active = $t;", "$id", "$t", "$c", "$a");
        forgetParty = Prepare("DELETE FROM parties WHERE id = $id;", "$id");
        addUser = Prepare("INSERT INTO users (uid, token_hash, last_sign_in) VALUES ($u, $h, $t);", "$u", "$h", "$t");
        touchUser = Prepare("UPDATE users SET last_sign_in = $t WHERE uid = $u;", "$u", "$t");
        deleteUser = Prepare("DELETE FROM users WHERE uid = $u;", "$u");
        commits = new(Commit, e => e is SqliteException);
        checkpointConnection = new SqliteConnection(connectionString);
        checkpointConnection.Open();
        checkpointTimer = new Timer(_ => Checkpoint(), null, checkpointInterval, checkpointInterval);
    }

    void Checkpoint()
    {
        lock (checkpointGate)
        {
            if (disposed) return;
            try
            {
                using var cmd = checkpointConnection.CreateCommand();
                // Passive: copies what it can without waiting for or blocking the writer.
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                Quietstep.Platform.Log.Warning("Database checkpoint failed: " + e.Message);
            }
        }
    }

    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        cmd.Prepare();
        return cmd;
    }

    static void Run(SqliteCommand cmd, SqliteTransaction tx, params object[] values)
    {
        cmd.Transaction = tx;
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        cmd.ExecuteNonQuery();
    }

    /// <summary>Transactions committed so far: fewer than writes when writes arrive together.</summary>
    public long Transactions => commits.Commits;

    /// <summary>Runs the action once everything queued so far is committed: at once when nothing is waiting.</summary>
    public void WhenDurable(Action action) => commits.WhenDurable(action);

    void Queue(List<(SqliteCommand, object[])> commands) => commits.AddRange(commands);

    /// <summary>Commits the commands in one transaction.</summary>
    void Commit(List<(SqliteCommand Command, object[] Values)> commands)
    {
        using var tx = connection.BeginTransaction();
        // A party's activity time only needs its last value of the group.
        var lastTouch = new Dictionary<object, int>();
        for (var i = 0; i < commands.Count; i++)
            if (commands[i].Command == touchParty) lastTouch[commands[i].Values[0]] = i;
        for (var i = 0; i < commands.Count; i++)
        {
            var (command, values) = commands[i];
            if (command == touchParty && lastTouch[values[0]] != i) continue;
            Run(command, tx, values);
        }
        tx.Commit();
    }

    /// <summary>How many keys make a record at this path, or 0 when more keys are needed to tell.</summary>
    public static int RecordDepth(DbPath path)
    {
        if (path.Count == 0) return 0;
        switch (path[0])
        {
            case "games":
                if (path.Count < 3) return 0;
                return path[2] is "Players" or "Messages" or "GameHistory" ? 4 : 3;
            case "logs":
                return 2;
            default:
                return 1;
        }
    }

    public IEnumerable<(DbPath Path, JToken Value)> LoadRecords()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT path, json FROM records ORDER BY path;";
        using var reader = cmd.ExecuteReader();
        var list = new List<(DbPath, JToken)>();
        while (reader.Read())
            list.Add((DbPath.Parse(reader.GetString(0)), JToken.Parse(reader.GetString(1))));
        return list;
    }

    public Dictionary<string, (long LastActive, PartyOwner Owner)> LoadParties()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, last_active, creator, address FROM parties;";
        using var reader = cmd.ExecuteReader();
        var map = new Dictionary<string, (long, PartyOwner)>(StringComparer.Ordinal);
        while (reader.Read()) map[reader.GetString(0)] = (reader.GetInt64(1), new PartyOwner(reader.GetString(2), reader.GetString(3)));
        return map;
    }

    /// <summary>Takes the log dumps out of the records (they were once stored there) and returns them.</summary>
    public List<(string Key, string Text)> TakeStoredLogs()
    {
        var logs = new List<(string, string)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT path, json FROM records WHERE path >= '/logs/' AND path < '/logs0';";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                if (JToken.Parse(reader.GetString(1)) is JValue { Type: JTokenType.String, Value: string text })
                    logs.Add((DbPath.Parse(reader.GetString(0)).LastKey ?? "", text));
        }
        Execute("DELETE FROM records WHERE path >= '/logs/' AND path < '/logs0';");
        return logs;
    }

    /// <summary>
    /// Stores the tree's new state at <paramref name="path"/> in one transaction, with the
    /// party's activity time when the path is inside a party (null activity forgets the party).
    /// </summary>
    public void Write(DbPath path, JsonTree tree, string? partyId, long? partyActivity, PartyOwner? owner = null, bool[]? leafAbove = null, bool onlyIfStored = false)
    {
        // Without knowing which keys above held plain values, every one may have.
        bool MayBeLeaf(int i) => leafAbove == null || leafAbove[i];
        var tx = new List<(SqliteCommand, object[])>();
        var depth = RecordDepth(path);
        if (depth != 0 && path.Count >= depth)
        {
            var record = path.Prefix(depth);
            // A leaf once stored above this record would shadow it on loading.
            for (var i = 1; i < depth; i++) if (MayBeLeaf(i)) DeleteExact(tx, path.Prefix(i));
            var value = tree.Get(record);
            if (value == null) DeleteExact(tx, record);
            else Upsert(tx, record, value);
        }
        else
        {
            for (var i = 1; i < path.Count; i++) if (MayBeLeaf(i)) DeleteExact(tx, path.Prefix(i));
            DeleteExact(tx, path);
            DeleteBelow(tx, path);
            var value = tree.Get(path);
            if (value != null) InsertRecords(tx, path, value);
        }
        if (partyId != null)
        {
            if (partyActivity is long t) tx.Add((touchParty, new object[] { partyId, t, owner?.Uid ?? "", owner?.Address ?? "" }));
            else tx.Add((forgetParty, new object[] { partyId }));
        }
        Queue(tx);
    }

    void InsertRecords(List<(SqliteCommand, object[])> tx, DbPath path, JToken value)
    {
        var depth = RecordDepth(path);
        if ((depth != 0 && path.Count >= depth) || value is not JObject o)
        {
            Upsert(tx, path, value);
            return;
        }
        foreach (var p in o.Properties()) InsertRecords(tx, path.Child(p.Name), p.Value);
    }

    void Upsert(List<(SqliteCommand, object[])> tx, DbPath path, JToken value) => tx.Add((upsert, new object[] { path.ToString(), JsonTree.Serialize(value) }));

    void DeleteExact(List<(SqliteCommand, object[])> tx, DbPath path) => tx.Add((deleteExact, new object[] { path.ToString() }));

    void DeleteBelow(List<(SqliteCommand, object[])> tx, DbPath path)
    {
        // Every path below "/a/b" sorts between "/a/b/" and "/a/b0" ('0' follows '/').
        var prefix = path.IsRoot ? "/" : path + "/";
        tx.Add((deleteBelow, new object[] { prefix, prefix.Substring(0, prefix.Length - 1) + "0" }));
    }

    /// <summary>Always: one process owns the file, and its tree in memory says which codes are in use.</summary>
    public Task<bool> TryClaimPartyAsync(string partyId) => Task.FromResult(true);

    public Task<IReadOnlySet<string>> ClaimedAmongAsync(IReadOnlyList<string> partyIds) => Task.FromResult<IReadOnlySet<string>>(new HashSet<string>());

    public Dictionary<string, (byte[] Hash, long LastSignIn)> LoadUsers()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT uid, token_hash, last_sign_in FROM users;";
        using var reader = cmd.ExecuteReader();
        var map = new Dictionary<string, (byte[], long)>(StringComparer.Ordinal);
        while (reader.Read()) map[reader.GetString(0)] = ((byte[])reader.GetValue(1), reader.GetInt64(2));
        return map;
    }

    public void AddUser(string uid, byte[] tokenHash, long signedIn) => Queue(new() { (addUser, new object[] { uid, tokenHash, signedIn }) });

    public void TouchUser(string uid, long signedIn) => Queue(new() { (touchUser, new object[] { uid, signedIn }) });

    public void DeleteUser(string uid) => Queue(new() { (deleteUser, new object[] { uid }) });

    void AddColumnIfMissing(string table, string column, string definition)
    {
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT COUNT(*) FROM pragma_table_info('" + table + "') WHERE name = '" + column + "';";
            if ((long)cmd.ExecuteScalar()! > 0) return;
        }
        Execute("ALTER TABLE " + table + " ADD COLUMN " + column + " " + definition + ";");
    }

    void Execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Everything queued is stored before the connection closes.
        commits.Dispose();
        lock (checkpointGate)
        {
            disposed = true;
            checkpointTimer.Dispose();
            checkpointConnection.Dispose();
        }
        foreach (var cmd in new[] { upsert, deleteExact, deleteBelow, touchParty, forgetParty, addUser, touchUser, deleteUser }) cmd.Dispose();
        // The last connection to close checkpoints the whole log into the database file.
        connection.Dispose();
    }
}
