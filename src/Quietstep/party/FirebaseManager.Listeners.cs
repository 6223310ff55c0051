/*
 * Keeps this client in step with the connected party by turning database events into the manager's
 * typed events. Joined calls AttachPartyListeners once connectedGameId is set; after that each
 * handler first sends an error to ListenerFailed, otherwise registers the response with
 * Connectivity, reads the snapshot and raises its event. Players also get a listener each, held in
 * playerStateChangeDatabaseReferences. That dictionary doubles as the record of who is still
 * present, which lets two separate removal paths announce a departure once. LeaveGame and Shutdown
 * detach everything before the party is forgotten.
 */
using Quietstep.Platform;
using Quietstep.Platform.Database;

namespace Quietstep.Party;

/// <summary>The connected party's listeners: one per record, one per player, each raising its typed event.</summary>
public sealed partial class FirebaseManager
{
    /// <summary>
    /// ListenerFailed searches error messages for this text to tell a lost membership from other
    /// failures.
    /// </summary>
    const string PermissionDenied = Protocol.DatabaseProtocol.NoPermissionText;

    /// <summary>
    /// These objects outlive a single party: their names and actions stay, while Attached and
    /// Reference change with each attach and detach.
    /// </summary>
    readonly PartyListener playerListListener;
    readonly PartyListener spectatorListener;
    readonly PartyListener gameSettingsListener;
    readonly PartyListener gameOptionsListener;
    readonly PartyListener roundsListener;
    readonly PartyListener messagesListener;
    readonly PartyListener gameHistoryListener;
    readonly PartyListener awayListener;

    /// <summary>
    /// Needs connectedGameId to be set already; without it each Attach logs an error and does
    /// nothing.
    /// </summary>
    internal void AttachPartyListeners()
    {
        Attach(playerListListener);
        Attach(spectatorListener);
        Attach(gameSettingsListener);
        Attach(gameOptionsListener);
        Attach(roundsListener);
        Attach(messagesListener);
        Attach(gameHistoryListener);
        Attach(awayListener);
        Connectivity.RegisterResponse();
    }

    void DetachPartyListeners()
    {
        Detach(playerListListener);
        // The keys are copied first because each detach removes its entry from the dictionary
        // being walked.
        foreach (var playerId in playerStateChangeDatabaseReferences.Keys.ToList()) DetachPlayerStateListener(playerId);
        Detach(spectatorListener);
        Detach(gameSettingsListener);
        Detach(gameOptionsListener);
        Detach(roundsListener);
        Detach(messagesListener);
        Detach(gameHistoryListener);
        Detach(awayListener);
    }

    void Attach(PartyListener listener)
    {
        if (string.IsNullOrEmpty(connectedGameId))
        {
            Log.Error("Couldn't attach the " + listener.Name + " listener because connectedGameId is empty.");
            return;
        }
        // A second attach would subscribe the handlers twice while only one reference is
        // remembered, so a later Detach could not undo both.
        if (listener.Attached)
        {
            Log.Warning("Already listening to the " + listener.Name + "; not attaching it again.");
            return;
        }
        // The reference is kept because the handlers have to be removed from the object they were
        // added to.
        listener.Reference = Reference(PartyPath(listener.Child));
        listener.Add(listener.Reference);
        listener.Attached = true;
    }

    static void Detach(PartyListener listener)
    {
        // Does nothing for a listener that isn't attached, so detaching twice does no harm. It
        // works from the stored reference and doesn't need connectedGameId.
        if (!listener.Attached) return;
        listener.Remove(listener.Reference);
        listener.Attached = false;
        listener.Reference = null;
    }

    void AttachPlayerStateListener(string playerId)
    {
        if (string.IsNullOrEmpty(connectedGameId) || string.IsNullOrEmpty(playerId)) return;
        // Already listening is normal here and not logged: Joined attaches the players of the join
        // answer, and the player list may then report the same ones.
        if (playerStateChangeDatabaseReferences.ContainsKey(playerId)) return;
        var reference = Reference(PartyPath("Players", playerId));
        reference.ValueChanged += OnPlayerValueEvent;
        playerStateChangeDatabaseReferences[playerId] = reference;
    }

    void DetachPlayerStateListener(string playerId)
    {
        // Removing the entry and fetching its reference is one step, so a repeated detach ends in
        // the warning and not in a second unsubscribe.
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
        Connectivity.RegisterResponse();
        // An event can still arrive after the detach; acting on it would attach a player listener
        // for a party that was left.
        if (!playerListListener.Attached)
        {
            Log.Warning("Ignored a joined player because we're no longer listening to the player list.");
            return;
        }
        var player = Read<Player>(e.Snapshot);
        if (player == null) return;
        // The record's key is the authority on the id, whatever the record's own text says.
        player.Id = e.Snapshot.Key;
        // Announced before its own listener is attached, so subscribers know the player before a
        // state change arrives. Players already announced by Joined are not filtered out, so a
        // subscriber must accept a known Id.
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
        Connectivity.RegisterResponse();
        if (!playerListListener.Attached)
        {
            Log.Warning("Ignored a player who left because we're no longer listening to the player list.");
            return;
        }
        // Its own listener already found the record gone (see PlayerRecordGone).
        if (!playerStateChangeDatabaseReferences.ContainsKey(e.Snapshot.Key)) return;
        // An unreadable record still counts as a departure: subscribers then get an otherwise
        // empty Player with just its Id.
        var player = Read<Player>(e.Snapshot) ?? new Player();
        player.Id = e.Snapshot.Key;
        OnPlayerLeft?.Invoke(player);
        DetachPlayerStateListener(player.Id);
    }

    /// <summary>
    /// A player's own listener found its record gone before the player list reported it. The list
    /// reports a removal first when it was listening at the time; otherwise the record went before
    /// the list was attached (between the join answer and the listeners, or while offline) and no
    /// removal will ever come for it.
    /// </summary>
    void PlayerRecordGone(string playerId)
    {
        // No entry means OnPlayerRemovedEvent has already announced this player; a detached list
        // means this client is leaving. In both cases nothing may be raised.
        if (!playerListListener.Attached || !playerStateChangeDatabaseReferences.ContainsKey(playerId)) return;
        // The record no longer exists, so the Id is all that can be passed on.
        OnPlayerLeft?.Invoke(new Player { Id = playerId });
        DetachPlayerStateListener(playerId);
    }

    /// <summary>
    /// One handler serves all the players' listeners; the snapshot's key tells which player it is
    /// about.
    /// </summary>
    void OnPlayerValueEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnPlayerStateChangedListenerFailed", e.DatabaseError);
            return;
        }
        Connectivity.RegisterResponse();
        if (!e.Snapshot.Exists)
        {
            PlayerRecordGone(e.Snapshot.Key);
            return;
        }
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
        Connectivity.RegisterResponse();
        if (!e.Snapshot.Exists)
        {
            // Null tells subscribers there is no big screen now. An unreadable record also arrives
            // as null.
            OnSpectatorChanged?.Invoke(null);
            return;
        }
        var spectator = Read<Spectator>(e.Snapshot);
        // The spectator sits under one fixed child, so the key can't give its id as it does for
        // players; the record's SpectatorId does.
        if (spectator != null) spectator.Id = spectator.SpectatorId;
        OnSpectatorChanged?.Invoke(spectator);
    }

    /// <summary>The server's Away record: who has no connection, since when. Servers without it never send one.</summary>
    void OnAwayEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnAwayChangedListenerFailed", e.DatabaseError);
            return;
        }
        Connectivity.RegisterResponse();
        var away = e.Snapshot.Exists ? Read<Dictionary<string, long>>(e.Snapshot) : null;
        // A missing or unreadable record becomes an empty dictionary, so subscribers never receive
        // null and read it as nobody being away.
        OnAwayChanged?.Invoke(away ?? new Dictionary<string, long>());
    }

    void OnGameSettingsEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            ListenerFailed("OnGameSettingsChangedListenerFailed", e.DatabaseError);
            return;
        }
        Connectivity.RegisterResponse();
        // A missing or unreadable record raises nothing, so subscribers keep the settings they
        // last received.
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
        Connectivity.RegisterResponse();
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
        Connectivity.RegisterResponse();
        if (!e.Snapshot.Exists)
        {
            // Here absence is news, unlike with settings and options: null is passed on, and an
            // unreadable record gives null too, so subscribers must handle it.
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
        Connectivity.RegisterResponse();
        var message = Read<PlayerMessage>(e.Snapshot);
        if (message == null) return;
        // UpdatePlayerMessage writes each message under its sender's id, so the key names the
        // sender.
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
        Connectivity.RegisterResponse();
        var entry = Read<GameHistoryEntry>(e.Snapshot);
        // Joined raises the same receiver for the entries in the join answer, so one subscriber
        // sees both old and new entries.
        if (entry != null) GameHistoryEntryReceiver?.Invoke(entry);
    }

    void ListenerFailed(string handler, DatabaseError error)
    {
        Log.Warning(handler + ": " + error.Message);
        // Just a permission error during a party counts as being removed; other errors end with
        // the warning above. Once ForgetParty has emptied the id, a late refusal is no longer
        // taken for a kick. Nothing is detached here, so several refused listeners can each raise
        // the event.
        if (string.IsNullOrEmpty(connectedGameId) || !error.Message.Contains(PermissionDenied, StringComparison.Ordinal)) return;
        Log.Warning("This client was removed from party '" + connectedGameId + "', or the party was deleted.");
        OnThisClientKicked?.Invoke();
    }

    /// <summary>One party listener: whether it is attached, and the very reference it was attached to.</summary>
    sealed class PartyListener
    {
        /// <summary>
        /// The two actions must mirror each other: remove has to unsubscribe exactly the handlers
        /// that add subscribed, or events go on after Detach.
        /// </summary>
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
        /// <summary>
        /// Attach sets this together with Reference, and Detach clears both, so a reference is
        /// there whenever this is true.
        /// </summary>
        public bool Attached;
        public DatabaseReference Reference;
    }
}
