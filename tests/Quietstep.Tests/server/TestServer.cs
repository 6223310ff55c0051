/*
 * Runs a PartyServer inside the test process and wraps what tests need around it: signed-in
 * clients, a manual clock, the database and a data folder. StartAsync picks the folder and merges
 * the settings, and ClientAsync and UnsignedClientAsync hand out connections that the instance
 * remembers. StopAsync closes those before the server, and DisposeAsync also removes the folder if
 * it was made here. The static helpers build requests whose default versions agree, so a plain
 * create followed by a plain join succeeds.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>A party server on a loopback port with its own data folder and a clock that moves only when told.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Owned here: clients are added under a lock, so tests may open several at once, and StopAsync
    /// disposes them.
    /// </summary>
    readonly List<DbTestClient> clients = new();
    /// <summary>
    /// True when StartAsync made up the folder name; a folder passed in by the caller is left for
    /// the caller to delete.
    /// </summary>
    readonly bool ownsDataDir;

    TestServer(PartyServer server, string dataDir, ManualClock clock, bool ownsDataDir)
    {
        Server = server;
        DataDir = dataDir;
        Clock = clock;
        this.ownsDataDir = ownsDataDir;
    }

    /// <summary>
    /// Null once StopAsync has run, so read Database and BaseAddress before stopping.
    /// </summary>
    public PartyServer Server { get; private set; }
    public string DataDir { get; }
    public ManualClock Clock { get; }
    public PartyDatabase Database => Server.Services.GetService(typeof(PartyDatabase)) as PartyDatabase;

    public static Task<TestServer> StartAsync(string dataDir = null, ManualClock clock = null, params string[] settings) =>
        StartAsync(TestStore.Sqlite, dataDir, clock, settings);

    public static async Task<TestServer> StartAsync(TestStore store, string dataDir = null, ManualClock clock = null, params string[] settings)
    {
        var owns = dataDir == null;
        // A fresh GUID for each server keeps tests that run in parallel out of each other's data.
        dataDir ??= Path.Combine(Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N"));
        // The store's settings come before the caller's, and the purge interval is put in front of
        // both below.
        settings = store.Settings(dataDir).Concat(settings).ToArray();
        clock ??= new ManualClock();
        // Port 0 lets the system choose a free port, so tests must take the address from
        // Server.BaseAddress.
        var options = new PartyServerOptions
        {
            Port = 0,
            DataDir = dataDir,
            Clock = clock,
            // No sweeps of its own: tests purge when they have moved the clock.
            Settings = ServerSettings.From(new[] { "--purge-interval-seconds", "86400" }.Concat(settings).ToArray(), _ => null),
        };
        return new TestServer(await PartyServer.StartAsync(options), dataDir, clock, owns);
    }

    /// <summary>
    /// Without arguments a client signs in with no given identity; passing the uid and token of an
    /// earlier client opens another connection of that user, as TestParty does.
    /// </summary>
    public async Task<DbTestClient> ClientAsync(string uid = null, string token = null)
    {
        var c = await DbTestClient.SignedInAsync(Server, uid, token);
        lock (clients) clients.Add(c);
        return c;
    }

    public async Task<DbTestClient> UnsignedClientAsync()
    {
        var c = await DbTestClient.ConnectAsync(Server);
        lock (clients) clients.Add(c);
        return c;
    }

    /// <summary>Stops the server, keeping its data folder (for a restart on the same data).</summary>
    public async Task StopAsync()
    {
        // The list is walked without the lock, since C# allows no await inside one, so call this
        // when no ClientAsync is still running.
        foreach (var c in clients) await c.DisposeAsync();
        clients.Clear();
        // The null check lets DisposeAsync follow an explicit StopAsync without disposing the
        // server twice.
        if (Server != null) await Server.DisposeAsync();
        Server = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (ownsDataDir) DeleteFolder(DataDir);
    }

    public static void DeleteFolder(string dir)
    {
        // Pooled SQLite connections keep the database file open after they are closed, which would
        // block the delete on Windows. This clears the pools of the whole process, not just those
        // of this folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // An IOException, such as from a file still in use, leaves the folder behind and does not
        // fail the test; other exceptions pass through.
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException) { }
    }

    public static JObject CreateRequest(string version = "1.2.3", string multiplayer = "4", long manifest = 7) => new()
    {
        ["GameStartTime"] = 133_000_000_000_000_000L,
        ["GameVersion"] = version,
        ["MultiplayerVersion"] = multiplayer,
        ["ManifestVersion"] = manifest,
        ["ClientIsPlayer"] = true,
    };

    public static JObject PlayerRecord(string name = "Ann", int state = 1) => new() { ["Name"] = name, ["State"] = state, ["RoundData"] = "" };

    /// <summary>
    /// The player travels as a string of compact JSON inside the request, not as a nested object.
    /// The version defaults match CreateRequest, so a test of mismatched versions changes one side
    /// only.
    /// </summary>
    public static JObject JoinRequest(string code, string playerId, JObject player = null, string version = "1.2.3", string multiplayer = "4", long manifest = 7) => new()
    {
        ["GameId"] = code,
        ["GameVersion"] = version,
        ["MultiplayerVersion"] = multiplayer,
        ["ManifestVersion"] = manifest,
        ["PlayerId"] = playerId,
        ["Player"] = (player ?? PlayerRecord()).ToString(Newtonsoft.Json.Formatting.None),
    };

    public static JObject SpectatorJoinRequest(string code, string spectatorId) => new()
    {
        ["GameId"] = code,
        ["GameVersion"] = "1.2.3",
        ["MultiplayerVersion"] = "4",
        ["ManifestVersion"] = 7,
        ["SpectatorId"] = spectatorId,
        ["Spectator"] = new JObject { ["SpectatorId"] = spectatorId }.ToString(Newtonsoft.Json.Formatting.None),
    };

    /// <summary>Creates a party through the function and returns its code.</summary>
    public static async Task<string> CreatePartyAsync(DbTestClient creator)
    {
        var reply = await creator.CallAsync(PartyFunctions.CreateGame, CreateRequest());
        Assert.True((bool)reply["ok"], reply.ToString());
        return (string)reply["value"];
    }

    /// <summary>Joins as a player with the given id (the client's own uid by default); returns the party record.</summary>
    public static async Task<JObject> JoinAsync(DbTestClient client, string code, string playerId = null, string name = "Ann")
    {
        var reply = await client.CallAsync(PartyFunctions.JoinGame, JoinRequest(code, playerId ?? client.Uid, PlayerRecord(name)));
        Assert.True((bool)reply["ok"], reply.ToString());
        // The reply's value is itself JSON text, so it is parsed a second time to get the record.
        return JObject.Parse((string)reply["value"]);
    }
}
