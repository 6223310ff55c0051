/*
 * Turns the database client's events into this client's party state and raises its own events from
 * them. A create or join request subscribes one-shot result handlers, attaches the lasting
 * listeners and sends the request; the matching result handler unsubscribes the one-shot set and
 * reports to the role. From then on each delivery is compared with what was last received, and
 * repeats are dropped before a virtual On... method updates state or raises the event. Rounds
 * follow the same path but start or end a game, and LeaveGame undoes it all.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Startup;

namespace Quietstep.Client;

public abstract partial class GameClientManager
{
    // What the database last delivered. It delivers every current value again whenever a
    // listener is attached (after a reconnect too): only what differs from these is a change.
    Dictionary<string, Round> heldRounds;
    /// <summary>
    /// Copies, not the instances in players: a player object altered in place would otherwise be
    /// compared with itself, and its change would go unnoticed.
    /// </summary>
    readonly Dictionary<string, Player> receivedPlayers = new(StringComparer.Ordinal);
    /// <summary>
    /// The last message of each sender, keyed by the sender's id.
    /// </summary>
    readonly Dictionary<string, PlayerMessage> receivedMessages = new(StringComparer.Ordinal);
    string heldSpectatorId;

    // ---- listening ----

    public virtual void AttachListeners()
    {
        // Both create and join attach; a second subscription would make each event be handled
        // twice.
        if (listenersAttached) return;
        listenersAttached = true;
        var f = Firebase;
        f.OnGameIdSet += OnGameIdSet;
        f.OnPlayerJoined += HandlePlayerJoined;
        f.OnPlayerLeft += HandlePlayerLeft;
        f.OnPlayerStateChanged += HandlePlayerStateChanged;
        f.OnSpectatorChanged += HandleSpectatorChanged;
        f.OnThisClientKicked += OnThisClientWasKicked;
        f.OnRoundsChanged += OnRoundsReceived;
        f.OnGameOptionsChanged += OnGameOptionsChanged;
        f.OnGameSettingsChanged += OnGameSettingsChanged;
        f.OnNewPlayerMessage += HandlePlayerMessage;
        f.OnAwayChanged += OnAwayReceived;
    }

    public virtual void DetachListeners()
    {
        if (!listenersAttached) return;
        listenersAttached = false;
        var f = Firebase;
        f.OnGameIdSet -= OnGameIdSet;
        f.OnPlayerJoined -= HandlePlayerJoined;
        f.OnPlayerLeft -= HandlePlayerLeft;
        f.OnPlayerStateChanged -= HandlePlayerStateChanged;
        f.OnSpectatorChanged -= HandleSpectatorChanged;
        f.OnThisClientKicked -= OnThisClientWasKicked;
        f.OnRoundsChanged -= OnRoundsReceived;
        f.OnGameOptionsChanged -= OnGameOptionsChanged;
        f.OnGameSettingsChanged -= OnGameSettingsChanged;
        f.OnNewPlayerMessage -= HandlePlayerMessage;
        f.OnAwayChanged -= OnAwayReceived;
    }

    void OnGameIdSet(string partyCode) => PartyId = partyCode ?? "";

    // ---- create and join ----

    public void TryToCreateNewGame(bool overrideMaintenanceMode)
    {
        var f = Firebase;
        // Read by OnJoinFailure to tell a failed create from a failed join.
        creating = true;
        f.OnJoinGameSuccess += OnJoinGameSuccess;
        f.OnCreatedGameFailed += OnCreateFailure;
        // The join that follows a successful create can fail too; without this nobody would hear of it.
        f.OnJoinGameFailed += OnJoinFailure;
        // Attached before the request goes out, so that party data delivered while joining finds
        // its handlers.
        AttachListeners();
        RequestNewGameFirebase(overrideMaintenanceMode);
    }

    public void TryToJoinGame(string partyCode)
    {
        var f = Firebase;
        creating = false;
        f.OnJoinGameSuccess += OnJoinGameSuccess;
        f.OnJoinGameFailed += OnJoinFailure;
        AttachListeners();
        RequestJoinGameFirebase(partyCode);
    }

    void OnCreateFailure(GameClient client, FirebaseError error)
    {
        // A failure that names no client passes here, unlike in the two join handlers, so the
        // create is still reported as failed.
        if (client != null && client.Id != GetGameClientId()) return;
        Log.Warning("Create Game Failed. Error: " + error.ToReadableString());
        // Unsubscribing comes before the role is told: a new attempt started from
        // OnCreatedGameFailed would otherwise lose the handlers it had just added.
        UnsubscribeRequest();
        DetachListeners();
        OnCreatedGameFailed(error);
    }

    void OnJoinGameSuccess(GameClient client)
    {
        // The result of another client's join must not complete this one.
        if (client == null || client.Id != GetGameClientId()) return;
        UnsubscribeRequest();
        ConnectionStartTime = Now;
        context.Require<IDisplay>().KeepAwake = true;
        OnAllGameDataReceived();
    }

    void OnJoinFailure(GameClient client, FirebaseError error)
    {
        if (client == null || client.Id != GetGameClientId()) return;
        // Saved first, because UnsubscribeRequest resets creating to false.
        var afterCreate = creating;
        UnsubscribeRequest();
        DetachListeners();
        if (afterCreate)
        {
            Log.Warning("Joining the party just created failed. Error: " + error.ToReadableString());
            JoinAfterCreateFailed?.Invoke(error);
            OnCreatedGameFailed(error);
        }
        else OnJoinGameFailed(error);
    }

    void UnsubscribeRequest()
    {
        // Removes the handlers of both kinds of request; removing one that was not added does
        // nothing.
        var f = Firebase;
        f.OnJoinGameSuccess -= OnJoinGameSuccess;
        f.OnJoinGameFailed -= OnJoinFailure;
        f.OnCreatedGameFailed -= OnCreateFailure;
        creating = false;
    }

    // ---- players ----

    void HandlePlayerJoined(Player player)
    {
        if (player?.Id == null || players.ContainsKey(player.Id)) return;
        players.Add(player.Id, player);
        receivedPlayers[player.Id] = player.Copy();
        OnPlayerJoined(player);
    }

    void HandlePlayerLeft(Player player)
    {
        if (player?.Id == null || !players.ContainsKey(player.Id)) return;
        // The received copy goes here, whatever a role's OnPlayerLeft does with the entry in
        // players.
        receivedPlayers.Remove(player.Id);
        OnPlayerLeft(player);
    }

    void HandlePlayerStateChanged(Player player)
    {
        if (player?.Id == null || !players.ContainsKey(player.Id)) return;
        if (receivedPlayers.TryGetValue(player.Id, out var held) && PartyRecordComparison.SamePlayer(held, player)) return;
        receivedPlayers[player.Id] = player.Copy();
        // Setting an existing key keeps its place, so the order that decides the next MC does not
        // change.
        players[player.Id] = player;
        OnPlayerStateChanged(player);
    }

    void HandleSpectatorChanged(Spectator spectator)
    {
        var id = spectator?.Id;
        // Two nulls count as equal, so a missing spectator reported again raises nothing.
        if (id == heldSpectatorId) return;
        heldSpectatorId = id;
        SpectatorChanged?.Invoke(spectator);
    }

    void HandlePlayerMessage(PlayerMessage message)
    {
        // Without a sender there is no earlier message to compare with, so the message is passed
        // on each time.
        if (message?.FromPlayerId != null)
        {
            if (receivedMessages.TryGetValue(message.FromPlayerId, out var held) && PartyRecordComparison.SameMessage(held, message)) return;
            receivedMessages[message.FromPlayerId] = message;
        }
        OnPlayerMessageReceived(message);
    }

    protected virtual void OnPlayerJoined(Player player) => PlayerJoined?.Invoke(player);

    /// <summary>Removes the player and raises the event; a role may handle its own removal instead.</summary>
    protected virtual void OnPlayerLeft(Player player)
    {
        players.Remove(player.Id);
        PlayerLeft?.Invoke(player);
    }

    protected virtual void OnPlayerStateChanged(Player player) => PlayerStateChanged?.Invoke(player);

    protected virtual void OnPlayerMessageReceived(PlayerMessage message) => PlayerMessageReceived?.Invoke(message);

    // ---- options ----

    void OnGameOptionsChanged(GameOptions next)
    {
        if (next == null) return;
        var held = gameOptions;
        // Stored, and the Game switched, before any event, so that a handler asking for the
        // current options gets the new ones.
        gameOptions = next;
        GameModeInstance.SetGameMode(context, next.GameMode);
        // The first options of a party raise all five events, giving screens a starting value;
        // later ones raise just those that differ. If only SkipIntro turns on, one event follows.
        if (held == null)
        {
            OnSelectedMusicPackChanged(next.MusicPackId);
            OnSelectedGameModeChanged(next.GameMode);
            OnAdvancedOptionRoundAmountChanged(next.MoreRounds);
            OnAdvancedOptionRoundLengthChanged(next.LongerRounds);
            OnAdvancedOptionSkipIntroChanged(next.SkipIntro);
            return;
        }
        if (held.MusicPackId != next.MusicPackId) OnSelectedMusicPackChanged(next.MusicPackId);
        if (held.GameMode != next.GameMode) OnSelectedGameModeChanged(next.GameMode);
        if (held.MoreRounds != next.MoreRounds) OnAdvancedOptionRoundAmountChanged(next.MoreRounds);
        if (held.LongerRounds != next.LongerRounds) OnAdvancedOptionRoundLengthChanged(next.LongerRounds);
        if (held.SkipIntro != next.SkipIntro) OnAdvancedOptionSkipIntroChanged(next.SkipIntro);
    }

    protected virtual void OnSelectedMusicPackChanged(string id) => SelectedMusicPackChanged?.Invoke(id);
    protected virtual void OnSelectedGameModeChanged(GameMode mode) => SelectedGameModeChanged?.Invoke(mode);
    protected virtual void OnAdvancedOptionRoundAmountChanged(bool on) => AdvancedOptionRoundAmountChanged?.Invoke(on);
    protected virtual void OnAdvancedOptionRoundLengthChanged(bool on) => AdvancedOptionRoundLengthChanged?.Invoke(on);
    protected virtual void OnAdvancedOptionSkipIntroChanged(bool on) => AdvancedOptionSkipIntroChanged?.Invoke(on);

    // ---- MC ----

    void OnGameSettingsChanged(GameSettings settings)
    {
        if (settings == null) return;
        var newHostId = settings.HostId ?? "";
        // An MC who is not among the players is ignored. The empty id that a last leaving MC
        // writes therefore does not clear HostId here.
        if (newHostId == HostId || players.Count == 0 || !players.ContainsKey(newHostId)) return;
        ChangeHost(HostId, newHostId, settings.HostChangeTime);
    }

    protected virtual void ChangeHost(string oldHostId, string newHostId, DateTime newHostChangeTime)
    {
        // Set before the event, so that IsHost already answers for the new MC inside the handlers.
        HostId = newHostId ?? "";
        HostChangeTime = newHostChangeTime;
        HostChanged?.Invoke(oldHostId, HostId);
    }

    // ---- rounds ----

    void OnRoundsReceived(Dictionary<string, Round> rounds)
    {
        // The running game's own rounds again: it goes on as it was.
        if (heldRounds != null && PartyRecordComparison.SameRounds(heldRounds, rounds)) return;
        // No rounds means the game was ended for everyone; with no game running there is nothing
        // to undo.
        if (rounds == null || rounds.Count == 0)
        {
            if (IsGameInProgress())
            {
                ResetAfterRounds();
                GoToScreenAfterRounds();
            }
            return;
        }
        // Keys count from zero: with 3 rounds the last must be under RoundKey(2). A gap in the
        // keys makes this lookup fail.
        if (!rounds.TryGetValue(PartyKeys.RoundKey(rounds.Count - 1), out var last) || last == null)
        {
            Log.Error("Received rounds without " + PartyKeys.RoundKey(rounds.Count - 1) + "; ignoring them.");
            return;
        }
        // A game already over by network time is not taken up, for example when its rounds are
        // delivered to a client that joins afterwards.
        if (Now > last.EndTime) return;
        heldRounds = rounds;
        // Stays off while the game runs; ResetAfterRounds turns it on again.
        NTPTime.Of(context).SetAutoImproveSync(false);
        OnRoundsChanged(rounds);
    }

    /// <summary>The round timeline's last round is over.</summary>
    public void OnRoundsEnded()
    {
        ResetAfterRounds();
        GoToScreenAfterRounds();
    }

    protected virtual void ResetAfterRounds()
    {
        // Once forgotten, the finished rounds no longer count as a repeat; if delivered again, the
        // end time check in OnRoundsReceived drops them.
        heldRounds = null;
        RoundManager.ClearRounds();
        GameModeInstance.Of(context).OnRoundsOver(this);
        NTPTime.Of(context).SetAutoImproveSync(true);
    }

    // ---- leave ----

    public virtual void LeaveGame()
    {
        ResetAfterRounds();
        // Detached before the writes below, so that they do not come back as changes to a party
        // being left.
        DetachListeners();
        // Must run before HostId and players are cleared: IsHost compares with HostId, and the
        // successor is picked from players.
        if (IsHost())
        {
            var ownId = GetGameClientId();
            if (players.Count >= 2)
            {
                // The earliest other player in the order. Keys are unique, so with two or more at
                // least one differs from ownId and First finds it.
                var next = players.Keys.First(id => id != ownId);
                Log.Info("We're leaving the game as host. Assigning new host: " + next);
                Firebase.UpdateGameSettings(new GameSettings(next, Now, Now));
            }
            else Firebase.UpdateGameSettings(new GameSettings("", Now, Now));
        }
        PartyId = "";
        HostId = "";
        HostChangeTime = DateTime.MinValue;
        players.Clear();
        awaySince.Clear();
        // Values kept from this party would make equal ones in the next look like repeats and hide
        // them; null options likewise make the next delivery raise all five events.
        receivedPlayers.Clear();
        receivedMessages.Clear();
        heldSpectatorId = null;
        gameOptions = null;
        GameHistory.Of(context).ClearAll();
        if (MyGameClient != null) Firebase.LeaveGame(MyGameClient);
        context.Require<IDisplay>().KeepAwake = false;
    }
}
