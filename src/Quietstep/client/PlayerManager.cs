/*
 * Runs one phone's part in a party: it creates the player's record, picks the screen after
 * start-up, joins, plays and leaves. Calls from screens and events from the base class change
 * MyPlayer, and each change made in a party is pushed whole to the database. RoundManager supplies
 * the timeline that decides between lobby, running game and mid-game lobby, while HostManager is
 * told whenever this phone gains or loses the MC seat. OnAppLoadingComplete has to run before the
 * record can be used; the setters do nothing while MyPlayer is null. Leaving undoes the party's
 * listeners, overlays and sound.
 */
using Quietstep.Startup.Sequence;
using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI;

namespace Quietstep.Client;

/// <summary>
/// The game client of a phone that plays: its own player record and every change of it, the
/// way from the start-up screens into a party and out again, the party's Music Pack kept
/// downloaded and loaded, the MC seat, nudges, each game's music and the haptics.
/// </summary>
public sealed partial class PlayerManager : GameClientManager, IPlayerManager, IRoundDataPublisher
{
    public static new PlayerManager instance => Of(ClientContext.Current);

    /// <summary>
    /// Holds one manager per client context, so several clients in one process don't share player
    /// state.
    /// </summary>
    public static PlayerManager Of(ClientContext context) => context.GetOrCreate(() => new PlayerManager(context));

    public Player MyPlayer;
    public readonly HostManager HostManager;

    public PlayerManager(ClientContext context) : base(context)
    {
        PlayerManagerReference = this;
        HostManager = new HostManager(this, context);
    }

    public IPlayerScreenRouter Interface => context.Require<IPlayerScreenRouter>();
    public IPlayerPopups Popups => context.Require<IPlayerPopups>();
    public IPlayerLobbyState Lobby => context.Require<IPlayerLobbyState>();

    PlayerAudio audio;

    /// <summary>The phone's sound, made once its audio resources are installed; none before.</summary>
    public PlayerAudio Audio
    {
        // Returns null until the resources exist and tries again on the next read, which is why
        // callers use "Audio?." and don't keep the result.
        get
        {
            if (audio != null) return audio;
            var resources = PlayerAudioResources.Of(context);
            if (resources == null) return null;
            audio = new PlayerAudio(this, resources) { HapticSink = HapticVibrate };
            return audio;
        }
    }

    public IPlayerAudio PlayerAudio => Audio;

    protected override void Update()
    {
        base.Update();
        // HostManager has no frame loop of its own here; it is driven after the base class has
        // done its work for the frame.
        HostManager.Update();
    }

    // ---- start ----

    public override void OnManifestReady() => InitializeHeardSongs();

    public override void OnAppLoadingComplete()
    {
        MyPlayer = new Player();
        MyPlayer.Init(Firebase.AuthenticatedUserUID);
        // Both names refer to the same object, so a change through one is seen through the other.
        MyGameClient = MyPlayer;
        // A missing name wins over everything else: even with a party to join, the player goes to
        // the introduction first.
        var name = context.Preferences.GetString(Player.PlayerNamePreference, "");
        // A session started on the server that holds a party goes on joining it: the join screen takes the code.
        if (!string.IsNullOrEmpty(ServerChoice.Of(context).JoinOnStart) && !string.IsNullOrEmpty(name))
            Interface.EnablePanel(PlayerPanel.Join);
        else if (string.IsNullOrEmpty(name))
            Interface.EnablePanel(PlayerPanel.Introduction);
        else
            Interface.EnablePanel(MusicPackManager.Of(context).IsSeasonalPackActive() ? PlayerPanel.SeasonalPack : PlayerPanel.Title);
    }

    // ---- own record ----

    public void SetPlayerName(string name)
    {
        // Compares the shortened form, so a name that differs just in the part Truncate removes
        // counts as unchanged and causes no write.
        if (MyPlayer == null || Player.Truncate(name) == MyPlayer.Name) return;
        MyPlayer.SetName(name);
        context.Preferences.Save();
        if (IsInParty()) PushUpdatedPlayerState();
    }

    public void SetPlayerReadyToPlay(bool ready)
    {
        if (MyPlayer != null && MyPlayer.ReadyToPlay != ready)
        {
            MyPlayer.ReadyToPlay = ready;
            var entry = GetPlayer(MyPlayer.Id);
            // The party's list may hold a separate object for this player. It is changed as well,
            // so the lobby refresh below doesn't show the old value until the database answers.
            if (entry != null && entry != MyPlayer) entry.ReadyToPlay = ready;
            PushUpdatedPlayerState();
        }
        // Runs even when nothing changed, so callers can rely on a fresh lobby.
        Lobby.UpdateLobbyState();
    }

    public void SetPlayerRoundData(string data)
    {
        if (MyPlayer == null || MyPlayer.RoundData == data) return;
        MyPlayer.RoundData = data;
        PushUpdatedPlayerState();
    }

    /// <summary>Sends a nudge unless this phone sent one too recently; false when it was held back.</summary>
    public bool SendPlayerMessage(string toPlayerId)
    {
        // A refused nudge doesn't restart the interval: after one sent at 10.0, a tap at 11.5 is
        // refused and one at 12.0 goes through.
        if (!nudgeLimit.TryTake(context.FrameClock.Time)) return false;
        Firebase.UpdatePlayerMessage(new PlayerMessage(GetGameClientId(), toPlayerId, Now));
        return true;
    }

    readonly NudgeLimit nudgeLimit = new();

    void PushUpdatedPlayerState()
    {
        // A change made outside a party stays in MyPlayer. Create and join send that same object,
        // so it isn't lost.
        if (!IsInParty())
        {
            if (!Firebase.SimulatorRunning) Log.Warning("Tried to push an updated player state while outside of a game. Na-ah.");
            return;
        }
        Firebase.UpdatePlayerState(MyPlayer);
    }

    // ---- create and join ----

    protected override void RequestNewGameFirebase(bool overrideMaintenanceMode) => Firebase.RequestNewGame(MyPlayer, overrideMaintenanceMode);

    protected override void RequestJoinGameFirebase(string partyCode) => Firebase.RequestJoinGame(MyPlayer, partyCode);

    /// <summary>The last failed create or join, for the join screen.</summary>
    public FirebaseError LastPartyRequestError { get; private set; }

    public event Action<FirebaseError> PartyRequestFailed;

    protected override void OnCreatedGameFailed(FirebaseError error)
    {
        // Stored before the event is raised, so a handler, or a screen opened later, can read it.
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
        var ownId = GetGameClientId();
        if (string.IsNullOrEmpty(HostId))
        {
            // The party has no MC, so this phone takes the seat. HostManager is told first because
            // ChangeHost below calls OnBecameHost straight away, without waiting for the database
            // to confirm the settings.
            HostManager.ExpectToBecomeHost();
            Firebase.UpdateGameSettings(new GameSettings(ownId, HostChangeTime, Now));
            ChangeHost("", ownId, Now);
        }
        // Someone who comes back to a game they belong to skips the setup screens and lobby music
        // and goes straight to the current moment of the round.
        var inRounds = IsGameInProgress() && RoundManager.IsClientInRounds;
        if (!inRounds) Audio?.PlayLobbyMusic(Quietstep.Play.PlayerAudio.LobbyMusic.InGameLobby);
        if (inRounds)
        {
            RoundManager.UpdateAudioAndInterfaceState();
            return;
        }
        // The MC sees the party code first and others set up headphones; showcase mode skips that
        // setup for players who aren't MC.
        if (IsHost()) Interface.EnablePanel(PlayerPanel.GameCode);
        else if (ApplicationManager.Of(context).ShowcaseMode) GoToScreenAfterJoinSetup();
        else Interface.EnablePanel(PlayerPanel.HeadphoneSetup);
    }

    /// <summary>After the party code or the headphone setup: the lobby, the running game, or the mid-game lobby.</summary>
    public void GoToScreenAfterJoinSetup()
    {
        if (ApplicationManager.Of(context).ShowcaseMode)
        {
            // Showcase mode plays without delay compensation. Before the audio resources exist,
            // the zero goes directly into the preference under their key.
            var resources = PlayerAudioResources.Of(context);
            if (resources != null) resources.SetAudioDelayCompensation(0f);
            else context.Preferences.SetFloat(PlayerAudioResources.AudioDelayCompensationKey, 0f);
        }
        if (IsGameInProgress())
        {
            if (RoundManager.IsClientInRounds) RoundManager.UpdateAudioAndInterfaceState();
            else ShowMidGameLobby();
            return;
        }
        Interface.EnablePanel(PlayerPanel.Lobby);
    }

    /// <summary>A player who joined while a game runs without being in it waits here and hears how long.</summary>
    void ShowMidGameLobby()
    {
        Interface.EnablePanel(PlayerPanel.MidgameLobby);
        Audio?.PlayVoiceSegments(MidGameLobbySegments(), AudioState.LobbyVoice, AudioState.Lobby);
    }

    internal VoiceSegment[] MidGameLobbySegments()
    {
        var resources = GameAudioResources.Of(context);
        VoiceSegment Clip(string name)
        {
            var clip = resources?.GetClip(name);
            // A missing clip becomes a segment of 0f, so the rest of the announcement still plays
            // in order.
            return clip != null ? new VoiceSegment(clip) : new VoiceSegment(0f);
        }
        var segments = new List<VoiceSegment>
        {
            new(1f),
            Clip("OtherPlayersCurrentlyPlaying"),
            new(0.2f),
            Clip(GameModeInstance.Of(context).NameAudioClip),
            new(0.5f),
            Clip("YouWillJoinIn"),
        };
        // Halves round to the even number: 30 seconds left is 0.5 and gives 0, "less than a
        // minute"; 90 seconds gives 2, and so does 150 seconds. 40 seconds gives 1 and takes the
        // singular word.
        var minutes = (int)Math.Round((RoundManager.GameEndTime - Now).TotalMinutes, MidpointRounding.ToEven);
        if (minutes == 0) segments.Add(Clip("LessThanAMinute"));
        else
        {
            segments.Add(resources?.GetNumberVoiceSegment(minutes) ?? new VoiceSegment(1f));
            segments.Add(Clip(minutes == 1 ? "Minute" : "Minutes"));
        }
        return segments.ToArray();
    }

    // ---- MC ----

    protected override void ChangeHost(string oldHostId, string newHostId, DateTime newHostChangeTime)
    {
        base.ChangeHost(oldHostId, newHostId, newHostChangeTime);
        var ownId = GetGameClientId();
        // Losing the seat is checked first. A change between two other players matches neither
        // branch, and an empty old id means that nobody held the seat.
        if (!string.IsNullOrEmpty(oldHostId) && oldHostId == ownId)
        {
            HostManager.OnNoLongerHost(newHostId);
        }
        else if (newHostId == ownId)
        {
            HostManager.OnBecameHost();
            // Taking the seat withdraws readiness, so a new MC has to get ready again.
            SetPlayerReadyToPlay(false);
            // During a game the new MC gets the button to end it, and the sound is left out so it
            // doesn't play over the round.
            if (IsGameInProgress()) Lobby.SetEndGameButtonUsable(true);
            else Audio?.PlayInterfaceSound(InterfaceSound.PlayerBecameMC);
        }
    }

    // ---- rounds ----

    protected override void OnRoundsChanged(Dictionary<string, Round> rounds)
    {
        // Has to come first: IsClientInRounds, the song ids and the in-game state used below are
        // all read from RoundManager.
        RoundManager.OnRoundsReceived(rounds, GetGameModifiers());
        if (!RoundManager.IsClientInRounds)
        {
            Log.Info("The received rounds don't contain this player. Skipping any following events.");
            return;
        }
        GameModeInstance.Of(context).OnRoundsReceived(this);
        var packId = SelectedMusicPackId;
        // Loads this player's songs for all rounds at once, so later rounds needn't wait for
        // theirs.
        MusicPackManager.Of(context).LoadMusic(RoundManager.GetAllRoundsSongIdsForPlayer(GetGameClientId()), packId);
        // Readiness is used up by the start of a game; the next one needs it again.
        SetPlayerReadyToPlay(false);
        AddHeardSongs(packId, rounds);
        // Lobby music, overlays and voice end before the round's own sound and panel are set, so
        // they don't overlap with it.
        Audio?.StopLobbyAudio();
        CloseLobbyOverlays();
        RoundManager.UpdateAudioAndInterfaceState();
        var state = RoundManager.GetCurrentInGameState(true);
        // Buzzes at the opening of a game; rounds that arrive when play is further along bring no
        // vibration.
        if (state is RoundManager.InGameState.Loading or RoundManager.InGameState.GameModeObjective) HapticVibrate(HapticType.Hard);
        // Comes after the state update because the routine puts up the waiting panel, which that
        // update would otherwise replace. It applies the round state again once the songs are
        // there.
        if (!MusicPackManager.Of(context).IsMusicPackLoaded(packId)) RestartMusicRetryRoutine();
    }

    public override void EnableInGamePanel(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal) =>
        Interface.EnablePanel(InGamePanels.ForPlayer(waitBeforeGame, gameModeObjective, roundObjective, countdown, dance, revealCountdown, reveal));

    protected override void ResetAfterRounds()
    {
        base.ResetAfterRounds();
        SetPlayerReadyToPlay(false);
        Audio?.StopVoiceSegments();
        Audio?.StopMusic();
        MusicPackManager.Of(context).UnloadMusicFragments();
        // A routine still waiting for a song would otherwise set a clip or switch panels after the
        // game is over.
        context.Routines.Stop(musicRetryRoutine);
        context.Routines.Stop(clipWhenLoadedRoutine);
        Popups.CancelPopups("menu", "leavegame", "returntolobby");
    }

    protected override void GoToScreenAfterRounds()
    {
        Interface.EnablePanel(PlayerPanel.Lobby);
        Audio?.PlayInterfaceSound(InterfaceSound.GameEnd);
        Audio?.PlayLobbyMusic(Quietstep.Play.PlayerAudio.LobbyMusic.InGameLobby);
    }

    // ---- leaving ----

    /// <summary>Asks before leaving the party.</summary>
    public void ButtonLeaveGame() =>
        Popups.AddQuestionPopup("leavegame", "Are you sure you want to leave the party?", LeaveGame, null, "Leave party", "Never mind");

    public override void LeaveGame()
    {
        // Read before the base class leaves, so the answer concerns the party being left.
        var wasHost = IsHost();
        base.LeaveGame();
        // Pack events that arrive after leaving no longer touch the lobby or the record. The next
        // selected pack subscribes again.
        RemoveMusicPackManagerListeners();
        CloseLobbyOverlays();
        if (wasHost) HostManager.OnNoLongerHost("");
        // Changed on the phone without a push; the same record goes along into the next party and
        // should start there as not ready.
        if (MyPlayer != null) MyPlayer.State = PlayerState.NotReady;
        Audio?.StopLobbyAudio();
        Audio?.TransitionToState(AudioState.GameStart, 0f);
        Lobby.ResetNudgeVoice();
        // Counts on the base class having left the party by now; ResetToFTUE calls LeaveGame when
        // still in one, and the two would call each other.
        if (ApplicationManager.Of(context).ShowcaseMode) ResetToFTUE();
        else Interface.EnablePanel(PlayerPanel.Title);
    }

    protected override void OnPlayerLeft(Player player)
    {
        base.OnPlayerLeft(player);
        if (player.Id == GetGameClientId()) WasRemovedFromParty();
    }

    protected override void OnThisClientWasKicked() => WasRemovedFromParty();

    void WasRemovedFromParty()
    {
        // The list and the permission failure both report it; the first one leaves.
        if (!IsInParty()) return;
        Log.Info("This player was kicked. Leaving party...");
        // The text is built before LeaveGame, while PartyId still names the party.
        Popups.AddNotePopup("youwerekicked", null, "You were kicked out of party " + PartyId + ". Sorry?", "Oh no!");
        LeaveGame();
    }

    /// <summary>Starts over as on a first run.</summary>
    public void ResetToFTUE()
    {
        // Starting over inside a party would leave this player's record behind in it.
        if (IsInParty())
        {
            Log.Info("Leaving party " + PartyId + " before starting over.");
            LeaveGame();
            // In showcase mode leaving has started over already.
            if (ApplicationManager.Of(context).ShowcaseMode) return;
        }
        // Deleting the preferences would lose showcase mode, so it is read before and set again
        // after. The player's name is not kept, so start-up ends at the introduction.
        var showcase = ApplicationManager.Of(context).ShowcaseMode;
        context.Preferences.DeleteAll();
        ApplicationManager.Of(context).SetShowcase(showcase);
        Audio?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        Interface.EnablePanel(PlayerPanel.Loading);
        StartupSequence.Of(context).Show();
    }

    /// <summary>Cancels the lobby's popups and closes its overlays and voice.</summary>
    void CloseLobbyOverlays()
    {
        // Shared by the start of a game and by leaving, as questions about the lobby or the MC
        // seat no longer fit in either case.
        Popups.CancelPopups("menu", "itemoptions", "becomemc", "kickplayer", "you-became-mc-unexpectedly", "someone-else-host");
        Lobby.CloseMessageOverlay();
        Lobby.CloseTooltip();
        Audio?.StopVoiceSegments();
    }
}
