/*
 * Runs the MC's side of a party, from readiness to written rounds. While this phone is MC, player
 * and away events, a per-frame count of the players here and a loaded Music Pack lead to a check;
 * when all are ready and the pack is loaded, generation starts. A result made on a worker thread
 * is left in a shared slot, which Update empties on a later frame, stamps with times and writes
 * with a history entry. A generation that takes too long is aborted and started again. Option
 * changes go to a working copy that is dropped whenever the MC seat changes hands.
 */
using Quietstep.UI.Toolkit;
using System.Collections;
using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Rounds;
using Quietstep.Startup;

namespace Quietstep.Client;

/// <summary>
/// What only the MC's phone does: edit and write the party's options, watch readiness and the
/// Music Pack, generate, stamp and write the rounds of the next game with its history entry,
/// and take the MC seat or remove a player. Active as the MC's only while this phone is MC.
/// </summary>
public sealed class HostManager : IRoundsHost
{
    public readonly PlayerManager PlayerManager;
    readonly ClientContext context;

    GameOptions gameOptionsHost;
    /// <summary>
    /// Set when this phone asked for the seat or was told to expect it; OnBecameHost then leaves
    /// out the popup and clears it.
    /// </summary>
    bool isExpectingToBecomeHost;
    bool allPlayersReady;
    bool generatingRounds;
    float generationTime;
    /// <summary>
    /// Written by the worker thread and taken by Update, both through Interlocked.Exchange.
    /// </summary>
    Dictionary<string, Round> asyncRoundGenerationResult;
    bool listening;
    Routine restartRoutine;

    public HostManager(PlayerManager playerManager, ClientContext context)
    {
        PlayerManager = playerManager;
        this.context = context;
    }

    public static HostManager instance => PlayerManager.instance.HostManager;

    public IGameClientManager GameClientManager => PlayerManager;

    FirebaseManager Firebase => context.Firebase();
    DateTime Now => NTPTime.Of(context).now;
    MusicPackManager Packs => MusicPackManager.Of(context);
    RoundGenerationAbort Abort => RoundGenerationAbort.Of(context);

    /// <summary>The MC's working copy of the options, made from the party's on first use.</summary>
    GameOptions OptionsHost => gameOptionsHost ??= PlayerManager.GetGameOptions()?.Copy() ?? new GameOptions();

    public bool IsGeneratingRounds() => generatingRounds;

    /// <summary>The MC's own copy of the options, which the MC's lobby shows.</summary>
    public GameOptions GetOptionsHost() => OptionsHost;
    public bool AllPlayersReady => allPlayersReady;

    // ---- the MC seat ----

    public void BecomeHost()
    {
        // Set before the write, so that it is in place when the change of MC comes back and
        // OnBecameHost reads it.
        isExpectingToBecomeHost = true;
        PlayerManager.SetPlayerReadyToPlay(false);
        Firebase.UpdateGameSettings(new GameSettings(PlayerManager.GetGameClientId(), Now, Now));
    }

    public void ExpectToBecomeHost() => isExpectingToBecomeHost = true;

    public void OnBecameHost()
    {
        // Guards against subscribing twice when called again while already MC.
        if (!listening)
        {
            listening = true;
            PlayerManager.PlayerJoined += OnPlayerStateChanged;
            PlayerManager.PlayerLeft += OnPlayerStateChanged;
            PlayerManager.PlayerStateChanged += OnPlayerStateChanged;
            PlayerManager.AwayChanged += OnAwayChanged;
        }
        // Drops an older working copy, so that the next use copies the party's current options.
        gameOptionsHost = null;
        // Seconds from this client's join to the change of MC. At 2 seconds the seat came with
        // joining and no popup appears; at 60, unasked, the player is told.
        var sinceConnected = (PlayerManager.GetHostChangeTime() - PlayerManager.ConnectionStartTime).TotalSeconds;
        if (!isExpectingToBecomeHost && sinceConnected > 3)
        {
            var text = "The previous MC left the party and you were selected to become the new MC! "
                       + (PlayerManager.IsGameInProgress()
                           ? "When this game is over, you can pick a Game and Music Pack."
                           : "Pick a Game\u00A0Mode, select a Music\u00A0Pack, and get everyone ready.");
            PlayerManager.Popups.AddNotePopup("you-became-mc-unexpectedly", null, text, "I'll lead the group!");
        }
        isExpectingToBecomeHost = false;
    }

    public void OnNoLongerHost(string newHostId)
    {
        if (listening)
        {
            listening = false;
            PlayerManager.PlayerJoined -= OnPlayerStateChanged;
            PlayerManager.PlayerLeft -= OnPlayerStateChanged;
            PlayerManager.PlayerStateChanged -= OnPlayerStateChanged;
            PlayerManager.AwayChanged -= OnAwayChanged;
        }
        gameOptionsHost = null;
        PlayerManager.Popups.CancelPopups("you-became-mc-unexpectedly");
        // With no successor there is nobody to name, so no popup is shown.
        if (!string.IsNullOrEmpty(newHostId))
            PlayerManager.Popups.AddNotePopup("someone-else-host", null,
                UI.Toolkit.PlayerNames.Display(PlayerManager.GetPlayerName(newHostId, "Somebody")) + " just took over your role of MC.", "Uhhhh, ok");
    }

    public void KickPlayer(string playerId)
    {
        // The removal comes back as PlayerLeft, which checks readiness again. Were the MC still
        // ready, removing the one player being waited for could start a game.
        PlayerManager.SetPlayerReadyToPlay(false);
        Firebase.KickPlayer(playerId);
    }

    // ---- options ----

    public void SetGameMode(GameMode newGameMode) => Change(o => o.GameMode == newGameMode, o => o.GameMode = newGameMode);
    public void SetMusicPack(string newPack) => Change(o => o.MusicPackId == newPack, o => o.MusicPackId = newPack);
    public void SetAdvancedOptionMoreRounds(bool on) => Change(o => o.MoreRounds == on, o => o.MoreRounds = on);
    public void SetAdvancedOptionLongerRounds(bool on) => Change(o => o.LongerRounds == on, o => o.LongerRounds = on);
    public void SetAdvancedOptionSkipIntro(bool on) => Change(o => o.SkipIntro == on, o => o.SkipIntro = on);

    /// <summary>
    /// Each setter passes a test and an edit. Setting the value already held writes nothing;
    /// otherwise the working copy is edited and written whole.
    /// </summary>
    void Change(Func<GameOptions, bool> unchanged, Action<GameOptions> apply)
    {
        var options = OptionsHost;
        if (unchanged(options)) return;
        apply(options);
        Firebase.UpdateGameOptions(options);
    }

    // ---- readiness ----

    int playersHere = -1;

    /// <summary>An away player passing the limit changes who is waited for, with no event to tell: looked at every frame.</summary>
    void WatchAwayPlayers()
    {
        if (!listening || PlayerManager.IsGameInProgress()) return;
        var here = PlayerManager.GetPlayersHere().Count;
        if (here == playersHere) return;
        // The first look just records the count. Later, if 4 players were here and one passes the
        // away limit, 3 differs from 4 and readiness is checked again.
        var first = playersHere < 0;
        playersHere = here;
        if (!first) CheckPlayersReadyToPlay();
    }

    void OnAwayChanged()
    {
        if (!PlayerManager.IsGameInProgress()) CheckPlayersReadyToPlay();
    }

    void OnPlayerStateChanged(Player player)
    {
        if (!PlayerManager.IsGameInProgress()) CheckPlayersReadyToPlay();
    }

    public void OnMusicPackLoaded(string loadedPackId)
    {
        // Asks about the selected pack, whichever one has just loaded, and relies on
        // allPlayersReady from the last check.
        if (Packs.IsMusicPackLoaded(OptionsHost.MusicPackId) && PlayerManager.IsHost() && allPlayersReady)
            CheckMusicPackLoadedAndPlayersReady();
    }

    public void CheckPlayersReadyToPlay()
    {
        // Assumed true until a player or the minimum says otherwise; any early return leaves it
        // false, so a pack that loads later cannot start a game.
        allPlayersReady = true;
        // A player away for too long (its phone died) is not waited for; one back sooner is.
        var players = PlayerManager.GetPlayersHere();
        foreach (var p in players)
        {
            if (!p.ReadyToPlay || p.Downloading || p.Loading)
            {
                allPlayersReady = false;
                return;
            }
        }
        // With nobody here the loop above finds no one unready; this check is what stops too small
        // a group. With a minimum of 3, two ready players do not start.
        if (players.Count < GameModeInstance.Of(context).MinimumPlayers)
        {
            allPlayersReady = false;
            return;
        }
        CheckMusicPackLoadedAndPlayersReady();
    }

    void CheckMusicPackLoadedAndPlayersReady()
    {
        var packId = OptionsHost.MusicPackId;
        // Events keep arriving during a generation; generatingRounds keeps them from starting a
        // second one.
        if (Packs.IsMusicPackLoaded(packId) && allPlayersReady && !generatingRounds)
            GenerateRoundsStartUp(packId);
    }

    // ---- generation ----

    void GenerateRoundsStartUp(string musicPackId)
    {
        PlayerManager.SetPlayerReadyToPlay(false);
        var players = PlayerManager.GetPlayersHere();
        var songs = GetSongIds(musicPackId, OptionsHost.GameMode);
        // Reset on a restart too, so that each attempt gets the full time before it is aborted.
        generationTime = 0;
        generatingRounds = true;
        PlayerManager.Lobby.UpdateLobbyState();
        // Passes itself as the host that receives the rounds; a worker thread delivers through
        // SetASyncRoundGenerationResult.
        GameModeInstance.Of(context).GenerateRounds(PlayerManager.GetGameModifiers(), players, songs, this);
    }

    /// <summary>Unheard songs the Game prefers, then the other unheard ones, then the heard ones; each part shuffled.</summary>
    public List<string> GetSongIds(string musicPackId, GameMode gameMode)
    {
        // A list of its own, because it is shuffled below.
        var heard = new List<string>(PlayerManager.GetHeardSongs(musicPackId));
        var preferred = new List<string>();
        var other = new List<string>();
        foreach (var song in Packs.GetAllMusicMetadata(musicPackId))
        {
            if (heard.Contains(song.SongId)) continue;
            if (song.IsPriorityForGameMode(gameMode)) preferred.Add(song.SongId);
            else other.Add(song.SongId);
        }
        preferred.Shuffle();
        other.Shuffle();
        heard.Shuffle();
        // With A and B preferred, C other and D heard, the result is A and B in either order, then
        // C, then D.
        preferred.AddRange(other);
        preferred.AddRange(heard);
        return preferred;
    }

    /// <summary>Once per frame of the phone, while a generation runs.</summary>
    public void Update()
    {
        // Runs before the return below, since players are watched while no generation runs.
        WatchAwayPlayers();
        if (!generatingRounds) return;
        generationTime += (float)context.FrameClock.DeltaTime;
        // Abort.IsSet stays true during the pause in RestartRoundGeneration, which keeps later
        // frames from starting another restart.
        if (generationTime > Abort.AfterTime && !Abort.IsSet)
        {
            context.Routines.Stop(restartRoutine);
            restartRoutine = context.Routines.Start(RestartRoundGeneration());
            return;
        }
        // Takes the result and empties the slot in one atomic step, so that a result is written
        // once and one arriving at that moment is not lost.
        var result = Interlocked.Exchange(ref asyncRoundGenerationResult, null);
        if (result == null) return;
        // Times must be assigned before PushRounds, which takes the first round's StartTime for
        // the history entry.
        GameModeInstance.AssignRoundTimes(context, result, PlayerManager.GetPlayersHere().Count, PlayerManager.GetGameModifiers());
        PushRounds(result);
    }

    IEnumerator RestartRoundGeneration()
    {
        // The flag is held for half a second to let the running generation see it, then cleared so
        // that the new one is not aborted at once.
        Abort.IsSet = true;
        yield return Wait.Seconds(0.5);
        Abort.IsSet = false;
        // Update still accepts a result during the pause; if one was pushed, the game exists and
        // no second is generated.
        if (!generatingRounds) yield break;
        Log.Info("Restarting round generation...");
        GenerateRoundsStartUp(OptionsHost.MusicPackId);
    }

    /// <summary>Called on the group generator's worker thread.</summary>
    public void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds) =>
        Interlocked.Exchange(ref asyncRoundGenerationResult, rounds);

    public void PushRounds(Dictionary<string, Round> rounds)
    {
        Firebase.UpdateRounds(rounds);
        generatingRounds = false;
        // Null rounds, or rounds without a first one, leave no history entry.
        if (rounds != null && rounds.TryGetValue(PartyKeys.RoundKey(0), out var first) && first != null) PushGameHistoryEntry(first.StartTime);
    }

    /// <summary>Ends the running game for everyone.</summary>
    public void PushEmptyRounds() => Firebase.UpdateRounds(null);

    /// <summary>
    /// Records the whole party's player count, those away included, while the rounds were made for
    /// the players here.
    /// </summary>
    void PushGameHistoryEntry(DateTime gameStartTime) =>
        GameHistory.Of(context).SendNew(new GameHistoryEntry(gameStartTime, PlayerManager.GetPlayerCount(), OptionsHost));
}
