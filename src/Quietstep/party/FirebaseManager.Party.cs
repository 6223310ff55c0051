/*
 * Takes this client into a party, writes its records while there, and takes it out again.
 * RequestNewGame gets a code from the server and continues into RequestJoinGame, whose answer goes
 * to Joined; that sets connectedGameId, raises events for the state received and attaches the live
 * listeners. The update methods, KickPlayer and LeaveGame write under that id, with InParty
 * turning them away while it is empty. LeaveGame and Shutdown finish with ForgetParty, which
 * empties the id, except that a simulator's LeaveGame keeps the party open.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Platform.Database;

namespace Quietstep.Party;

/// <summary>A party's life on this client: create, join, leave, and the writes of its records.</summary>
public sealed partial class FirebaseManager
{
    const string GameIdKey = "GameId";
    const string ExceptionKey = "Exception";

    public void RequestNewGame(GameClient client, bool overrideMaintenanceMode)
    {
        var data = new Dictionary<string, object>
        {
            ["GameStartTime"] = FileTime.FromDateTime(Time.now),
            ["GameVersion"] = AppFacts.Version,
            ["MultiplayerVersion"] = AppFacts.MultiplayerVersion,
            ["ManifestVersion"] = ManifestVersion(),
            ["ClientIsPlayer"] = client.IsPlayer,
        };
        // The key is sent just when the override is wanted; its absence stands for false.
        if (overrideMaintenanceMode) data["OverrideMaintenanceMode"] = true;
        if (SimulatorRunning)
        {
            data["IsSimulatorGame"] = true;
            data[client.IsPlayer ? "PlayerId" : "SpectatorId"] = client.Id;
        }
        Call(Protocol.PartyFunctionNames.CreateGame, data, (result, fail) =>
        {
            // Success isn't reported here: a created party still has to be joined, so the caller
            // hears from the join events. An answer that isn't a JSON string counts as a failure
            // and, holding no FunctionException, keeps the default id.
            if (result is JValue { Type: JTokenType.String } code) RequestJoinGame(client, (string)code);
            else fail(new AggregateException(new Exception(Protocol.PartyFunctionNames.CreateGame + " request returned no data.")));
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
            ["GameVersion"] = AppFacts.Version,
            ["MultiplayerVersion"] = AppFacts.MultiplayerVersion,
            ["ManifestVersion"] = ManifestVersion(),
        };
        if (client.IsPlayer)
        {
            data["PlayerId"] = client.Id;
            // The record travels as JSON text inside the request, made by the same Serialize that
            // the later writes use.
            data["Player"] = Serialize(client.AsPlayer);
        }
        else
        {
            data["SpectatorId"] = client.Id;
            data["Spectator"] = Serialize(client.AsSpectator);
        }
        Call(Protocol.PartyFunctionNames.JoinGame, data, (result, fail) =>
        {
            // The party may come back as JSON text or as an object; both become text so that
            // Joined has a single way to read it. Other answers, null included, count as a
            // failure.
            var text = result switch
            {
                JValue { Type: JTokenType.String } s => (string)s,
                JObject o => o.ToString(Formatting.None),
                _ => null,
            };
            if (text != null) Joined(client, partyCode, text);
            else fail(new AggregateException(new Exception(Protocol.PartyFunctionNames.JoinGame + " request returned no data.")));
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
        // Must come first: attaching a listener needs the id and does nothing useful without it.
        connectedGameId = partyCode;
        Log.Info("FirebaseManager connected to GameId: '" + partyCode + "'.");
        OnGameIdSet?.Invoke(partyCode);
        // An unreadable answer leads to an empty game and the join goes on. The loops below rely
        // on Players and GameHistory not being null.
        var game = Deserialize<Game>(partyJson) ?? new Game();
        foreach (var pair in game.Players)
            if (pair.Value != null) pair.Value.Id = pair.Key;
        if (game.Spectator != null) game.Spectator.Id = game.Spectator.SpectatorId;
        // DateTime.MinValue stands for no known start time, the value ForgetParty also restores.
        ConnectedGameStartTime = game.Metadata != null ? FileTime.ToDateTime(game.Metadata.GameStartTime) : DateTime.MinValue;
        foreach (var player in game.Players.Values)
        {
            if (player == null) continue;
            OnPlayerJoined?.Invoke(player);
            AttachPlayerStateListener(player.Id);
        }
        if (game.Spectator != null) OnSpectatorChanged?.Invoke(game.Spectator);
        foreach (var entry in game.GameHistory.Values)
            if (entry != null) GameHistoryEntryReceiver?.Invoke(entry);
        // These three are passed on without a null check, so subscribers must cope with a party
        // that lacks them.
        OnGameOptionsChanged?.Invoke(game.GameOptions);
        OnGameSettingsChanged?.Invoke(game.GameSettings);
        OnRoundsChanged?.Invoke(game.Rounds);
        AttachPartyListeners();
        // Raised last, so its subscribers find the party's state delivered and the listeners
        // attached.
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
                // The message of a FunctionException is the bare error id, which
                // FirebaseError.ToReadableString matches. Failures after it are neither used nor
                // logged; if there is none, the default id stays.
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
        // A nested group is opened where it stands: A, (B, C), D comes out as A, B, C, D, while
        // Flatten would give A, D, B, C.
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
        // Listeners go before the write, so that this client's own removal doesn't come back as a
        // player leaving or as a kick.
        if (!SimulatorRunning) DetachPartyListeners();
        Write(client.IsPlayer ? PartyPath("Players", client.Id) : PartyPath("Spectator"), null);
        if (SimulatorRunning)
        {
            Log.Warning("Important: in the simulators, players can leave the game, but game and host listeners won't be detached. Don't try to join another game, as it will mess things up.");
            return;
        }
        // Has to follow the write, because PartyPath builds the path from connectedGameId.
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
        DetachConnectionListener();
        // Still null if no database was opened, and disposed last because the detaching above
        // works on its references.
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
        // Writing null removes the record. The kicked client finds out when its own listeners are
        // refused, which ListenerFailed turns into OnThisClientKicked.
        Write(PartyPath("Players", playerId), null);
    }

    public void UpdatePlayerState(Player player)
    {
        if (!InParty("Couldn't update player state because connectedGameId is empty.")) return;
        // The whole player is serialised, not just what changed, so the caller must pass a
        // complete record.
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
        // Null rounds are written as an empty dictionary, so Serialize always has a record to work
        // on.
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
        // Each sender has one slot, so a new message takes the place of that player's previous
        // one.
        Write(PartyPath("Messages", message.FromPlayerId), Serialize(message));
    }

    public void UpdateNewGameHistoryEntry(string key, GameHistoryEntry entry)
    {
        if (!InParty("Couldn't add game history entry because connectedGameId is empty.")) return;
        // The caller chooses the key; using one again writes over the earlier entry.
        Write(PartyPath("GameHistory", key), Serialize(entry));
    }

    /// <summary>
    /// Callers just return on false, so a write outside a party shows up in the log and nowhere
    /// else.
    /// </summary>
    bool InParty(string errorWhenNot)
    {
        if (!string.IsNullOrEmpty(connectedGameId)) return true;
        Log.Error(errorWhenNot);
        return false;
    }

    /// <summary>
    /// With the id "ABCD", the keys "Players" and "p1" give "games/ABCD/Players/p1", and no keys
    /// give "games/ABCD". Callers make sure the id isn't empty.
    /// </summary>
    string PartyPath(params string[] keys) => "games/" + connectedGameId + (keys.Length == 0 ? "" : "/" + string.Join("/", keys));

    long ManifestVersion()
    {
        var packs = Packs;
        // Sends 0 until a manifest has been downloaded, so both requests carry a number in any
        // case.
        return packs.ManifestDownloaded ? packs.DownloadedManifestVersion : 0;
    }
}
