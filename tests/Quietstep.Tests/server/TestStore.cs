using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;

namespace Quietstep.Tests.Server;

/// <summary>Which store a test's party servers keep their tree in: the settings that choose it, and what it holds, read past the server.</summary>
public abstract class TestStore
{
    public static readonly TestStore Sqlite = new SqliteStore();
    public static readonly TestStore Redis = new RedisStore();

    /// <summary>The settings for a server on the data folder; the same folder gives the same stored data.</summary>
    public abstract string[] Settings(string dataDir);

    /// <summary>The JSON text stored for the record at the path of a party, or null.</summary>
    public abstract Task<string> StoredRecordAsync(string dataDir, string party, string path);

    /// <summary>Everything the store holds for the server on the data folder, as text.</summary>
    public abstract string StoredText(string dataDir);

    /// <summary>How many Redis connections hear a party's changes: one for each node that follows the party.</summary>
    public static long RedisFollowers(string dataDir, string party) => RedisStore.Followers(dataDir, party);

    sealed class SqliteStore : TestStore
    {
        public override string[] Settings(string dataDir) => Array.Empty<string>();

        public override Task<string> StoredRecordAsync(string dataDir, string party, string path)
        {
            using var file = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "party.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            file.Open();
            using var read = file.CreateCommand();
            read.CommandText = "SELECT json FROM records WHERE path = $p;";
            read.Parameters.AddWithValue("$p", path);
            return Task.FromResult((string)read.ExecuteScalar());
        }

        public override string StoredText(string dataDir) => File.ReadAllText(Path.Combine(dataDir, "party.db"), Encoding.Latin1);
    }

    sealed class RedisStore : TestStore
    {
        static readonly Lazy<ConnectionMultiplexer> redis = new(() => ConnectRedis());

        static ConnectionMultiplexer ConnectRedis()
        {
            var config = ConfigurationOptions.Parse(RedisCluster.Shared.StoreSetting.Substring("redis://".Length));
            config.SocketManager = SocketManager.Shared;
            // A loaded test run may take a while to connect.
            config.ConnectTimeout = 15_000;
            return ConnectionMultiplexer.Connect(config);
        }

        public override string[] Settings(string dataDir)
        {
            Skip.If(RedisCluster.Shared == null, RedisCluster.Problem);
            return new[] { "--store", RedisCluster.Shared.StoreSetting, "--store-prefix", Prefix(dataDir) };
        }

        // Each data folder its own keys, so tests share the cluster without seeing each other.
        static string Prefix(string dataDir) => "t" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16];

        public static long Followers(string dataDir, string party)
        {
            // The channel as a key, so that the question goes to the master that owns the party's slot.
            var reply = (RedisResult[])redis.Value.GetDatabase().Execute("PUBSUB", "SHARDNUMSUB", (RedisKey)(Prefix(dataDir) + ":{" + party + "}:changes"))!;
            return (long)reply[1];
        }

        public override async Task<string> StoredRecordAsync(string dataDir, string party, string path) =>
            await redis.Value.GetDatabase().HashGetAsync(Prefix(dataDir) + ":{" + party + "}:records", path);

        public override string StoredText(string dataDir)
        {
            var text = new StringBuilder();
            var db = redis.Value.GetDatabase();
            foreach (var endpoint in redis.Value.GetEndPoints())
                foreach (var key in redis.Value.GetServer(endpoint).Keys(pattern: Prefix(dataDir) + ":*"))
                {
                    text.Append(key).Append('\n');
                    if (db.KeyType(key) == RedisType.Hash)
                        foreach (var e in db.HashGetAll(key)) text.Append(e.Name).Append('=').Append(Encoding.Latin1.GetString((byte[])e.Value)).Append('\n');
                    else if (db.KeyType(key) == RedisType.Set)
                        foreach (var m in db.SetMembers(key)) text.Append(m).Append('\n');
                    else if (db.KeyType(key) == RedisType.String) text.Append(db.StringGet(key)).Append('\n');
                }
            return text.ToString();
        }
    }
}
