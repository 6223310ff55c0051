using Newtonsoft.Json.Linq;
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Platform.Database;
using Quietstep.Startup;

namespace Quietstep.Party;

/// <summary>
/// The device's only client of the party server: anonymous sign-in, the connected party's
/// records as typed events, one write per record, and the two party functions. It holds no game
/// logic; the game client manager subscribes to its events. Every callback runs in the owning
/// client's frame. Sign-in, the requests outside a party, the party's life, its listeners and the
/// JSON of its records each have their own part of this class.
/// </summary>
public sealed partial class FirebaseManager
{
    public static FirebaseManager instance => Of(ClientContext.Current);

    /// <summary>The database client of the given client.</summary>
    public static FirebaseManager Of(ClientContext context) => context.GetOrCreate(() => new FirebaseManager(context));

    readonly ClientContext context;
    DatabaseClient database;

    public string connectedGameId = "";
    public DateTime ConnectedGameStartTime = DateTime.MinValue;
    public string firebaseUserId = "";
    public int authenticationAttempts;
    public int requiredVersionRequestAttempts;

    /// <summary>Set when the developer simulator runs several clients on this device: leaving keeps the party listeners.</summary>
    public bool SimulatorRunning;

    public readonly Dictionary<string, DatabaseReference> cachedDatabaseReferences = new(StringComparer.Ordinal);
    public readonly Dictionary<string, DatabaseReference> playerStateChangeDatabaseReferences = new(StringComparer.Ordinal);

    public event Action<GameClient, FirebaseError> OnCreatedGameFailed;
    public event Action<string> OnGameIdSet;
    public event Action<GameClient> OnJoinGameSuccess;
    public event Action<GameClient, FirebaseError> OnJoinGameFailed;
    public event Action<Player> OnPlayerJoined;
    public event Action<Player> OnPlayerLeft;
    public event Action<Player> OnPlayerStateChanged;
    public event Action<Spectator> OnSpectatorChanged;
    public event Action<GameSettings> OnGameSettingsChanged;
    public event Action<GameOptions> OnGameOptionsChanged;
    public event Action<Dictionary<string, Round>> OnRoundsChanged;
    public event Action<PlayerMessage> OnNewPlayerMessage;
    /// <summary>Member id to the FileTime since when the server has had no connection of it; empty when everyone is there.</summary>
    public event Action<Dictionary<string, long>> OnAwayChanged;
    public event Action OnThisClientKicked;
    public event Action<string, string> OnApplicationDataReceived;

    /// <summary>History entries, from the join response and the history listener, go to the client's game history.</summary>
    internal Action<GameHistoryEntry> GameHistoryEntryReceiver;

    public FirebaseManager(ClientContext context)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        playerListListener = new PartyListener("player list", "Players",
            r => { r.ChildAdded += OnPlayerAddedEvent; r.ChildRemoved += OnPlayerRemovedEvent; },
            r => { r.ChildAdded -= OnPlayerAddedEvent; r.ChildRemoved -= OnPlayerRemovedEvent; });
        spectatorListener = new PartyListener("spectator", "Spectator",
            r => r.ValueChanged += OnSpectatorEvent, r => r.ValueChanged -= OnSpectatorEvent);
        gameSettingsListener = new PartyListener("game settings", "GameSettings",
            r => r.ValueChanged += OnGameSettingsEvent, r => r.ValueChanged -= OnGameSettingsEvent);
        gameOptionsListener = new PartyListener("game options", "GameOptions",
            r => r.ValueChanged += OnGameOptionsEvent, r => r.ValueChanged -= OnGameOptionsEvent);
        roundsListener = new PartyListener("rounds", "Rounds",
            r => r.ValueChanged += OnRoundsEvent, r => r.ValueChanged -= OnRoundsEvent);
        messagesListener = new PartyListener("player messages", "Messages",
            r => { r.ChildAdded += OnMessageEvent; r.ChildChanged += OnMessageEvent; },
            r => { r.ChildAdded -= OnMessageEvent; r.ChildChanged -= OnMessageEvent; });
        gameHistoryListener = new PartyListener("game history", "GameHistory",
            r => r.ChildAdded += OnGameHistoryEvent, r => r.ChildAdded -= OnGameHistoryEvent);
        awayListener = new PartyListener("away members", "Away",
            r => r.ValueChanged += OnAwayEvent, r => r.ValueChanged -= OnAwayEvent);
    }

    /// <summary>
    /// The connection to the client's party server (from its settings), made on first use;
    /// requests wait in it until the sign-in of <see cref="Start"/> has connected.
    /// </summary>
    public DatabaseClient Database => database ??= new DatabaseClient(context, context.Settings.Server, context.Settings.OtherNodes);

    // Looked up when needed, not kept: this client's checker may be made after this manager.
    InternetConnectionChecker Connectivity => InternetConnectionChecker.Of(context);
    MusicPackManager Packs => MusicPackManager.Of(context);
    NTPTime Time => NTPTime.Of(context);

    /// <summary>Calls a server function and continues on the main thread with its result or its failure.</summary>
    void Call(string name, Dictionary<string, object> data, Action<JToken, Action<Exception>> onResult, Action<Exception> onFailure)
    {
        Database.CallFunctionAsync(name, data).ContinueWithOnMainThread(context, task =>
        {
            if (task.IsCanceled) onFailure(new AggregateException(new Exception("Task was canceled.")));
            else if (task.IsFaulted) onFailure(task.Exception);
            else onResult(task.Result, onFailure);
        });
    }

    void Write(string path, string rawJson)
    {
        var reference = Reference(path);
        var task = rawJson == null ? reference.RemoveValueAsync() : reference.SetRawJsonValueAsync(rawJson);
        task.ContinueWithOnMainThread(context, t => LogWriteFailure(path, t));
    }

    static void LogWriteFailure(string path, Task task)
    {
        if (task.IsFaulted) Log.Warning("Writing '" + path + "' failed: " + task.Exception?.InnerException?.Message);
    }

    DatabaseReference Reference(string path)
    {
        if (!cachedDatabaseReferences.TryGetValue(path, out var reference))
        {
            reference = Database.GetReference(path);
            cachedDatabaseReferences[path] = reference;
        }
        return reference;
    }

    /// <summary>A failed task's reasons in one line: the log stays readable when the server cannot be reached.</summary>
    static string FailureText(Task task) =>
        task.IsCanceled ? "Task was canceled." : task.Exception is { } e ? string.Join(" ", e.Flatten().InnerExceptions.Select(i => i.Message)) : "";
}
