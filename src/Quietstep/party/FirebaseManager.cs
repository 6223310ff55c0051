using Newtonsoft.Json;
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
/// client's frame.
/// </summary>
public sealed class FirebaseManager
{
    const string PermissionDenied = "client does not have permission";
    const string GameIdKey = "GameId";
    const string ExceptionKey = "Exception";

    public static FirebaseManager instance => ClientContext.Current.GetOrCreate(() => new FirebaseManager(ClientContext.Current));

    readonly ClientContext context;
    readonly PartyJson json = new();
    JsonSerializer serializer;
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

    readonly PartyListener playerListListener;
    readonly PartyListener spectatorListener;
    readonly PartyListener gameSettingsListener;
    readonly PartyListener gameOptionsListener;
    readonly PartyListener roundsListener;
    readonly PartyListener messagesListener;
    readonly PartyListener gameHistoryListener;
    DatabaseReference connectedReference;
    InternetConnectionChecker checkerAwaited;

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
    public event Action OnThisClientKicked;
    public event Action<string, string> OnApplicationDataReceived;

    /// <summary>History entries, from the join response and the history listener, go to the client's game history.</summary>
    internal Action<GameHistoryEntry> GameHistoryEntryReceiver = GameHistory.OnGameHistoryEntryAdded;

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
    }

    public JsonSerializerSettings jsonSerializerSettings => json.Settings;
    public List<string> jsonSerializerErrors => json.Errors;

    public bool Authenticated => !string.IsNullOrEmpty(firebaseUserId);
    public string AuthenticatedUserUID => firebaseUserId;

    /// <summary>True once the database has reported a live connection; never falls back.</summary>
    public bool WasEverConnected { get; private set; }

    /// <summary>
    /// The connection to the client's party server (from its settings), made on first use;
    /// requests wait in it until the sign-in of <see cref="Start"/> has connected.
    /// </summary>
    public DatabaseClient Database => database ??= new DatabaseClient(context, context.Settings.Server);

    /// <summary>Signs in; the start-up sequence waits for <see cref="Authenticated"/>.</summary>
    public void Start() => SignIn();

    public void RetryAuthenticating()
    {
        authenticationAttempts = 0;
        SignIn();
    }

    void SignIn()
    {
        Database.SignInAnonymouslyAsync().ContinueWithOnMainThread(context, task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                Log.Error("Anonymous sign-in failed: " + FailureText(task));
                if (authenticationAttempts <= 2)
                {
                    authenticationAttempts++;
                    SignIn();
                }
                else Log.Error("Anonymous sign-in failed after 3 retries.");
                return;
            }
            firebaseUserId = task.Result;
            Log.Info("Signed in anonymously with user id '" + firebaseUserId + "'.");
            AttachConnectionListener();
            RequestApplicationData();
        });
    }

    void AttachConnectionListener()
    {
        if (connectedReference != null) return;
        connectedReference = Database.GetReference(DatabasePath.ConnectedPath);
        connectedReference.ValueChanged += OnConnectedEvent;
    }

    void OnConnectedEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            Log.Error("On client connected changes listener failed: " + e.DatabaseError.Message);
            return;
        }
        if (e.Snapshot.Value is true) WasEverConnected = true;
    }

    public void RequestApplicationData()
    {
        Reference("application").GetValueAsync().ContinueWithOnMainThread(context, task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                ApplicationDataFailed(FailureText(task));
                return;
            }
            var snapshot = task.Result;
            if (!snapshot.Exists)
            {
                Log.Warning("Received empty ApplicationData. Invoking OnApplicationDataReceived with ApplicationManager.version and empty Download URL.");
                OnApplicationDataReceived?.Invoke(ApplicationManager.version, "");
                return;
            }
            OnApplicationDataReceived?.Invoke(StringChild(snapshot, "RequiredVersion"), StringChild(snapshot, "DownloadURL"));
        });
    }

    void ApplicationDataFailed(string failure)
    {
        Log.Warning("Requesting the application data failed: " + failure);
        var checker = InternetConnectionChecker.instance;
        if (!checker.isConnected)
        {
            if (checkerAwaited != null) return;
            checkerAwaited = checker;
            checker.OnReconnected += RequestApplicationDataOnReconnected;
            return;
        }
        if (requiredVersionRequestAttempts <= 2)
        {
            requiredVersionRequestAttempts++;
            RequestApplicationData();
            return;
        }
        Log.Error("Couldn't get the application data after 3 retries. Treating this version as outdated.");
        OnApplicationDataReceived?.Invoke("99.99.99", "");
    }

    void RequestApplicationDataOnReconnected()
    {
        if (checkerAwaited != null) checkerAwaited.OnReconnected -= RequestApplicationDataOnReconnected;
        checkerAwaited = null;
        RequestApplicationData();
    }

    public void RequestSeasonalEvents()
    {
        Reference("seasonals").GetValueAsync().ContinueWithOnMainThread(context, task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                Log.Error("Requesting the seasonal events failed: " + FailureText(task));
                return;
            }
            var snapshot = task.Result;
            if (!snapshot.HasChildren) return;
            var ranges = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var child in snapshot.Children) ranges[child.Key] = PlainText(child);
            MusicPackManager.instance.UpdateSeasonalDateRanges(ranges);
        });
    }

    public void RequestNewGame(GameClient client, bool overrideMaintenanceMode)
    {
        var data = new Dictionary<string, object>
        {
            ["GameStartTime"] = FileTime.FromDateTime(NTPTime.instance.now),
            ["GameVersion"] = ApplicationManager.version,
            ["MultiplayerVersion"] = ApplicationManager.multiplayerVersion,
            ["ManifestVersion"] = ManifestVersion(),
            ["ClientIsPlayer"] = client.IsPlayer,
        };
        if (overrideMaintenanceMode) data["OverrideMaintenanceMode"] = true;
        if (SimulatorRunning)
        {
            data["IsSimulatorGame"] = true;
            data[client.IsPlayer ? "PlayerId" : "SpectatorId"] = client.Id;
        }
        Call("tryToCreateGame", data, (result, fail) =>
        {
            if (result is JValue { Type: JTokenType.String } code) RequestJoinGame(client, (string)code);
            else fail(new AggregateException(new Exception("tryToCreateGame request returned no data.")));
        }, failure =>
        {
            var error = ToFirebaseError(failure, "NewGameRequestFailed");
            error.AddData(ExceptionKey, failure.ToString());
            OnCreatedGameFailed?.Invoke(client, error);
        });
    }

    public void RequestJoinGame(GameClient client, string partyCode)
    {
        var data = new Dictionary<string, object>
        {
            [GameIdKey] = partyCode,
            ["GameVersion"] = ApplicationManager.version,
            ["MultiplayerVersion"] = ApplicationManager.multiplayerVersion,
            ["ManifestVersion"] = ManifestVersion(),
        };
        if (client.IsPlayer)
        {
            data["PlayerId"] = client.Id;
            data["Player"] = Serialize(client.AsPlayer);
        }
        else
        {
            data["SpectatorId"] = client.Id;
            data["Spectator"] = Serialize(client.AsSpectator);
        }
        Call("tryToJoinGame", data, (result, fail) =>
        {
            var text = result switch
            {
                JValue { Type: JTokenType.String } s => (string)s,
                JObject o => o.ToString(Formatting.None),
                _ => null,
            };
            if (text != null) Joined(client, partyCode, text);
            else fail(new AggregateException(new Exception("tryToJoinGame request returned no data.")));
        }, failure =>
        {
            var error = ToFirebaseError(failure, "JoinGameRequestFailed");
            error.AddData(GameIdKey, partyCode);
            error.AddData(ExceptionKey, failure.ToString());
            OnJoinGameFailed?.Invoke(client, error);
        });
    }

    void Joined(GameClient client, string partyCode, string partyJson)
    {
        connectedGameId = partyCode;
        Log.Info("FirebaseManager connected to GameId: '" + partyCode + "'.");
        OnGameIdSet?.Invoke(partyCode);
        var game = Deserialize<Game>(partyJson) ?? new Game();
        foreach (var pair in game.Players)
            if (pair.Value != null) pair.Value.Id = pair.Key;
        if (game.Spectator != null) game.Spectator.Id = game.Spectator.SpectatorId;
        ConnectedGameStartTime = game.Metadata != null ? FileTime.ToDateTime(game.Metadata.GameStartTime) : DateTime.MinValue;
        foreach (var player in game.Players.Values)
        {
            if (player == null) continue;
            OnPlayerJoined?.Invoke(player);
            AttachPlayerStateListener(player.Id);
        }
        if (game.Spectator != null) OnSpectatorChanged?.Invoke(game.Spectator);
        foreach (var entry in game.GameHistory.Values)
            if (entry != null) GameHistoryEntryReceiver(entry);
        OnGameOptionsChanged?.Invoke(game.GameOptions);
        OnGameSettingsChanged?.Invoke(game.GameSettings);
        OnRoundsChanged?.Invoke(game.Rounds);
        AttachPartyListeners();
        OnJoinGameSuccess?.Invoke(client);
    }

    /// <summary>
    /// The error of a failed request: the first server-function error among the inner failures
    /// gives the id; the failures before it are logged.
    /// </summary>
    internal static FirebaseError ToFirebaseError(Exception failure, string defaultId)
    {
        var error = new FirebaseError(defaultId);
        foreach (var e in InOrder(failure))
        {
            if (e is FunctionException)
            {
                error.Id = e.Message;
                break;
            }
            Log.Error(e.Message);
        }
        return error;
    }

    // Depth first, unlike AggregateException.Flatten, so the failures keep the order they happened in.
    static IEnumerable<Exception> InOrder(Exception failure)
    {
        if (failure is not AggregateException aggregate)
        {
            yield return failure;
            yield break;
        }
        foreach (var inner in aggregate.InnerExceptions)
        foreach (var e in InOrder(inner))
            yield return e;
    }

    public void LeaveGame(GameClient client)
    {
        if (!InParty("Couldn't leave game because connectedGameId is already empty.")) return;
        if (!SimulatorRunning) DetachPartyListeners();
        Write(client.IsPlayer ? PartyPath("Players", client.Id) : PartyPath("Spectator"), null);
        if (SimulatorRunning)
        {
            Log.Warning("Important: in the simulators, players can leave the game, but game and host listeners won't be detached. Don't try to join another game, as it will mess things up.");
            return;
        }
        ForgetParty();
    }

    /// <summary>The application quits: stop listening and forget the party, without removing this client's record.</summary>
    public void Shutdown()
    {
        if (!string.IsNullOrEmpty(connectedGameId))
        {
            Log.Warning("Quitting the game while we're still connected to a game. Disconnecting...");
            DetachPartyListeners();
            ForgetParty();
        }
        if (connectedReference != null) connectedReference.ValueChanged -= OnConnectedEvent;
        connectedReference = null;
        database?.Dispose();
    }

    void ForgetParty()
    {
        Log.Info("Disconnecting FirebaseManager from gameId '" + connectedGameId + "'.");
        connectedGameId = "";
        cachedDatabaseReferences.Clear();
        ConnectedGameStartTime = DateTime.MinValue;
    }

    public void KickPlayer(string playerId)
    {
        if (!InParty("Couldn't kick player because connectedGameId is empty.")) return;
        Write(PartyPath("Players", playerId), null);
    }

    public void UpdatePlayerState(Player player)
    {
        if (!InParty("Couldn't update player state because connectedGameId is empty.")) return;
        Write(PartyPath("Players", player.Id), Serialize(player));
    }

    public void UpdateGameOptions(GameOptions options)
    {
        if (!InParty("Couldn't update options because connectedGameId is empty.")) return;
        Write(PartyPath("GameOptions"), Serialize(options));
    }

    public void UpdateRounds(Dictionary<string, Round> rounds)
    {
        if (!InParty("Couldn't update rounds because connectedGameId is empty.")) return;
        Write(PartyPath("Rounds"), Serialize(rounds ?? new Dictionary<string, Round>()));
    }

    public void UpdateGameSettings(GameSettings settings)
    {
        if (!InParty("Couldn't update game settings because connectedGameId is empty.")) return;
        Write(PartyPath("GameSettings"), Serialize(settings));
    }

    public void UpdatePlayerMessage(PlayerMessage message)
    {
        if (!InParty("Couldn't send player message because connectedGameId is empty.")) return;
        Write(PartyPath("Messages", message.FromPlayerId), Serialize(message));
    }

    public void UpdateNewGameHistoryEntry(string key, GameHistoryEntry entry)
    {
        if (!InParty("Couldn't add game history entry because connectedGameId is empty.")) return;
        Write(PartyPath("GameHistory", key), Serialize(entry));
    }

    public void SendLog(string text)
    {
        var path = "logs/" + NTPTime.instance.nowReadableTime;
        Reference(path).SetValueAsync(text ?? "").ContinueWithOnMainThread(context, task => LogWriteFailure(path, task));
    }

    internal void AttachPartyListeners()
    {
        Attach(playerListListener);
        Attach(spectatorListener);
        Attach(gameSettingsListener);
        Attach(gameOptionsListener);
        Attach(roundsListener);
        Attach(messagesListener);
        Attach(gameHistoryListener);
        InternetConnectionChecker.instance.RegisterResponse();
    }

    void DetachPartyListeners()
    {
        Detach(playerListListener);
        foreach (var playerId in playerStateChangeDatabaseReferences.Keys.ToList()) DetachPlayerStateListener(playerId);
        Detach(spectatorListener);
        Detach(gameSettingsListener);
        Detach(gameOptionsListener);
        Detach(roundsListener);
        Detach(messagesListener);
        Detach(gameHistoryListener);
    }

    void Attach(PartyListener listener)
    {
        if (string.IsNullOrEmpty(connectedGameId))
        {
            Log.Error("Couldn't attach the " + listener.Name + " listener because connectedGameId is empty.");
            return;
        }
        if (listener.Attached)
        {
            Log.Warning("Already listening to the " + listener.Name + "; not attaching it again.");
            return;
        }
        listener.Reference = Reference(PartyPath(listener.Child));
        listener.Add(listener.Reference);
        listener.Attached = true;
    }

    static void Detach(PartyListener listener)
    {
        if (!listener.Attached) return;
        listener.Remove(listener.Reference);
        listener.Attached = false;
        listener.Reference = null;
    }

    void AttachPlayerStateListener(string playerId)
    {
        if (string.IsNullOrEmpty(connectedGameId) || string.IsNullOrEmpty(playerId)) return;
        if (playerStateChangeDatabaseReferences.ContainsKey(playerId)) return;
        var reference = Reference(PartyPath("Players", playerId));
        reference.ValueChanged += OnPlayerValueEvent;
        playerStateChangeDatabaseReferences[playerId] = reference;
    }

    void DetachPlayerStateListener(string playerId)
    {
        if (playerId == null || !playerStateChangeDatabaseReferences.Remove(playerId, out var reference))
        {
            Log.Warning("Can't detach listener for state changes of player " + playerId + " because we weren't listening to it.");
            return;
        }
        reference.ValueChanged -= OnPlayerValueEvent;
    }

    void OnPlayerAddedEvent(object sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnPlayerJoinedListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        if (!playerListListener.Attached)
        {
            Log.Warning("Ignored a joined player because we're no longer listening to the player list.");
            return;
        }
        var player = Read<Player>(e.Snapshot);
        if (player == null) return;
        player.Id = e.Snapshot.Key;
        OnPlayerJoined?.Invoke(player);
        AttachPlayerStateListener(player.Id);
    }

    void OnPlayerRemovedEvent(object sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnPlayerLeftListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        if (!playerListListener.Attached)
        {
            Log.Warning("Ignored a player who left because we're no longer listening to the player list.");
            return;
        }
        var player = Read<Player>(e.Snapshot) ?? new Player();
        player.Id = e.Snapshot.Key;
        OnPlayerLeft?.Invoke(player);
        DetachPlayerStateListener(player.Id);
    }

    void OnPlayerValueEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnPlayerStateChangedListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        if (!e.Snapshot.Exists) return;
        var player = Read<Player>(e.Snapshot);
        if (player == null) return;
        player.Id = e.Snapshot.Key;
        OnPlayerStateChanged?.Invoke(player);
    }

    void OnSpectatorEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnSpectatorChangedListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        if (!e.Snapshot.Exists)
        {
            OnSpectatorChanged?.Invoke(null);
            return;
        }
        var spectator = Read<Spectator>(e.Snapshot);
        if (spectator != null) spectator.Id = spectator.SpectatorId;
        OnSpectatorChanged?.Invoke(spectator);
    }

    void OnGameSettingsEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnGameSettingsChangedListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        if (!e.Snapshot.Exists) return;
        var settings = Read<GameSettings>(e.Snapshot);
        if (settings != null) OnGameSettingsChanged?.Invoke(settings);
    }

    void OnGameOptionsEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnGameOptionsChangedListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        if (!e.Snapshot.Exists)
        {
            Log.Warning("Empty GameOptions received. This should never be the case?");
            return;
        }
        var options = Read<GameOptions>(e.Snapshot);
        if (options != null) OnGameOptionsChanged?.Invoke(options);
    }

    void OnRoundsEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnRoundsChangedListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        if (!e.Snapshot.Exists)
        {
            OnRoundsChanged?.Invoke(null);
            return;
        }
        OnRoundsChanged?.Invoke(Read<Dictionary<string, Round>>(e.Snapshot));
    }

    void OnMessageEvent(object sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnNewPlayerMessageListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        var message = Read<PlayerMessage>(e.Snapshot);
        if (message == null) return;
        message.FromPlayerId = e.Snapshot.Key;
        OnNewPlayerMessage?.Invoke(message);
    }

    void OnGameHistoryEvent(object sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnGameHistoryEntryAddedListenerFailed", e.DatabaseError);
            return;
        }
        InternetConnectionChecker.instance.RegisterResponse();
        var entry = Read<GameHistoryEntry>(e.Snapshot);
        if (entry != null) GameHistoryEntryReceiver(entry);
    }

    void ListenerFailed(string handler, DatabaseError error)
    {
        Log.Warning(handler + ": " + error.Message);
        if (string.IsNullOrEmpty(connectedGameId) || !error.Message.Contains(PermissionDenied, StringComparison.Ordinal)) return;
        Log.Warning("This client was removed from party '" + connectedGameId + "', or the party was deleted.");
        OnThisClientKicked?.Invoke();
    }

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

    bool InParty(string errorWhenNot)
    {
        if (!string.IsNullOrEmpty(connectedGameId)) return true;
        Log.Error(errorWhenNot);
        return false;
    }

    string PartyPath(params string[] keys) => "games/" + connectedGameId + (keys.Length == 0 ? "" : "/" + string.Join("/", keys));

    static long ManifestVersion() =>
        MusicPackManager.instance.ManifestDownloaded ? MusicPackManager.instance.DownloadedManifestVersion : 0;

    string Serialize(object record)
    {
        var text = json.Serialize(record);
        if (json.Errors.Count > 0) Log.Error("Serialization error(s):\n \n" + json.TakeErrors());
        return text;
    }

    /// <summary>A record from a snapshot, read straight from its parsed JSON; errors are logged with the raw text.</summary>
    T Read<T>(DataSnapshot snapshot)
    {
        if (snapshot.Token == null) return Deserialize<T>(null);
        T record = default;
        try
        {
            record = snapshot.Token.ToObject<T>(serializer ??= JsonSerializer.Create(json.Settings));
        }
        catch (JsonException e)
        {
            json.Errors.Add(e.Message);
        }
        if (json.Errors.Count > 0)
            Log.Error("Failed to deserialize raw json: " + snapshot.GetRawJsonValue() + "\n \nError(s):\n \n" + json.TakeErrors());
        return record;
    }

    T Deserialize<T>(string raw)
    {
        var record = json.Deserialize<T>(raw);
        if (json.Errors.Count > 0) Log.Error("Failed to deserialize raw json: " + raw + "\n \nError(s):\n \n" + json.TakeErrors());
        return record;
    }

    /// <summary>A failed task's reasons in one line: the log stays readable when the server cannot be reached.</summary>
    static string FailureText(Task task) =>
        task.IsCanceled ? "Task was canceled." : task.Exception is { } e ? string.Join(" ", e.Flatten().InnerExceptions.Select(i => i.Message)) : "";

    static string StringChild(DataSnapshot snapshot, string key) => snapshot.Child(key).Value as string;

    static string PlainText(DataSnapshot snapshot) =>
        snapshot.Value as string ?? snapshot.GetRawJsonValue();

    /// <summary>One party listener: whether it is attached, and the very reference it was attached to.</summary>
    sealed class PartyListener
    {
        public PartyListener(string name, string child, Action<DatabaseReference> add, Action<DatabaseReference> remove)
        {
            Name = name;
            Child = child;
            Add = add;
            Remove = remove;
        }

        public string Name { get; }
        public string Child { get; }
        public Action<DatabaseReference> Add { get; }
        public Action<DatabaseReference> Remove { get; }
        public bool Attached;
        public DatabaseReference Reference;
    }
}
