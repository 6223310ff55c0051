/*
 * Turns party events into the panel the big screen shows. OnAppLoadingComplete comes first, since
 * it creates the spectator that the create and join requests hand to Firebase. After that the base
 * class's callbacks drive the screen: outside a game the player count picks between the party code
 * and the lobby, and during one RoundManager refreshes the state and EnableInGamePanel maps the
 * phase flags to a panel. Leaving the party, by choice or by a kick, ends on the title panel.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI;

namespace Quietstep.Client;

/// <summary>
/// The game client of the big screen: it joins a party as its spectator, never as a player or
/// MC, and shows the party code, the lobby and every phase of every game. It plays no music and
/// has nothing of its own to publish after joining.
/// </summary>
public sealed class SpectatorManager : GameClientManager
{
    public static new SpectatorManager instance => Of(ClientContext.Current);

    public static SpectatorManager Of(ClientContext context) => context.GetOrCreate(() => new SpectatorManager(context));

    public Spectator MySpectator;

    public SpectatorManager(ClientContext context) : base(context)
    {
        SpectatorManagerReference = this;
    }

    /// <summary>
    /// Looked up in the context on each access and not kept, so constructing the manager does not
    /// need the screens to exist yet.
    /// </summary>
    public ISpectatorScreenRouter Interface => context.Require<ISpectatorScreenRouter>();
    public ISpectatorPopups Popups => context.Require<ISpectatorPopups>();
    public ISpectatorLobbyState Lobby => context.Require<ISpectatorLobbyState>();

    SpectatorAudio audio;

    /// <summary>The big screen's two interface sounds, once its audio resources are installed.</summary>
    public SpectatorAudio Audio
    {
        // A missing resource set is not remembered: each read looks again until the resources are
        // there, then the one SpectatorAudio is kept. Callers must expect null before that.
        get
        {
            if (audio != null) return audio;
            var resources = SpectatorAudioResources.Of(context);
            if (resources == null) return null;
            return audio = new SpectatorAudio(context, resources);
        }
    }

    /// <summary>The last failed create or join, for the join screen.</summary>
    public FirebaseError LastPartyRequestError { get; private set; }

    public event Action<FirebaseError> PartyRequestFailed;

    public override void OnAppLoadingComplete()
    {
        MySpectator = new Spectator();
        // Takes the signed-in user's id, so authentication has to be finished by now.
        MySpectator.Init(Firebase.AuthenticatedUserUID);
        MyGameClient = MySpectator;
        Interface.EnablePanel(SpectatorPanel.Introduction);
    }

    protected override void RequestNewGameFirebase(bool overrideMaintenanceMode) => Firebase.RequestNewGame(MySpectator, overrideMaintenanceMode);

    protected override void RequestJoinGameFirebase(string partyCode) => Firebase.RequestJoinGame(MySpectator, partyCode);

    protected override void OnCreatedGameFailed(FirebaseError error)
    {
        // Stored before the event is raised, so a handler that reads LastPartyRequestError sees
        // this error.
        LastPartyRequestError = error;
        PartyRequestFailed?.Invoke(error);
    }

    protected override void OnJoinGameFailed(FirebaseError error)
    {
        LastPartyRequestError = error;
        PartyRequestFailed?.Invoke(error);
    }

    protected override void OnAllGameDataReceived()
    {
        // When the party is already playing, the running phase decides the panel; going on would
        // cover it with the lobby.
        if (IsGameInProgress())
        {
            RoundManager.UpdateAudioAndInterfaceState();
            return;
        }
        Interface.EnablePanel(GetPlayerCount() == 0 ? SpectatorPanel.GameCode : SpectatorPanel.Lobby);
    }

    protected override void OnPlayerJoined(Player player)
    {
        base.OnPlayerJoined(player);
        // Moves on only from the party code, as when the count goes from 0 to 1; a join during a
        // game leaves the panel alone.
        if (Interface.CurrentPanel == SpectatorPanel.GameCode) Interface.EnablePanel(SpectatorPanel.Lobby);
    }

    protected override void OnPlayerLeft(Player player)
    {
        base.OnPlayerLeft(player);
        // The reverse step, when the last player leaves the lobby.
        if (Interface.CurrentPanel == SpectatorPanel.Lobby && GetPlayerCount() == 0) Interface.EnablePanel(SpectatorPanel.GameCode);
    }

    protected override void OnPlayerMessageReceived(PlayerMessage message)
    {
        base.OnPlayerMessageReceived(message);
        if (message != null) Lobby.ShowPlayerMessage(message);
    }

    protected override void OnRoundsChanged(Dictionary<string, Round> rounds)
    {
        // The rounds and the game mode are updated before the refresh, which then works from the
        // new data.
        RoundManager.OnRoundsReceived(rounds, GetGameModifiers());
        GameModeInstance.Of(context).OnRoundsReceived(this);
        RoundManager.UpdateAudioAndInterfaceState();
    }

    public override void EnableInGamePanel(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal) =>
        Interface.EnablePanel(InGamePanels.ForSpectator(waitBeforeGame, gameModeObjective, roundObjective, countdown, dance, revealCountdown, reveal));

    protected override void GoToScreenAfterRounds() => Interface.EnablePanel(SpectatorPanel.Lobby);

    public override void LeaveGame()
    {
        base.LeaveGame();
        Interface.EnablePanel(SpectatorPanel.Title);
    }

    protected override void OnThisClientWasKicked()
    {
        // Outside a party there is nothing to leave, so no popup appears.
        if (!IsInParty()) return;
        Log.Info("Spectator client was kicked, meaning the party was removed.");
        // Read before LeaveGame, because the popup still names the party after it has been left.
        var code = PartyId;
        LeaveGame();
        Popups.AddNotePopup("youwerekicked", "Party " + code + " expired",
            "It was active for too long and purged by the server. Just start a new party to continue playing.", "Oh, ok", Key.Space, null);
    }

    public override void OnInternetDisconnected() =>
        Popups.AddConfirmWaitingPopup("nointernet", "No internet?",
            "It appears you are disconnected from the internet! Quietstep needs internet to do it's thing. Can you reconnect?",
            "I'll see what I can do", Key.Space, "Waiting for the internet to come back...");

    /// <summary>
    /// The id must match the one in OnInternetDisconnected, or the waiting popup stays open.
    /// </summary>
    public override void OnInternetReconnected() => Popups.CancelPopup("nointernet");
}
