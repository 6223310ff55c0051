using Quietstep.Startup.Sequence;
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
/// The party state of one client for the life of a party: the code, the MC, the players and
/// the options. It drives creating, joining and leaving through the database client, keeps
/// its copy current from that client's events and raises its own events to screens and Games.
/// The two roles, phone and big screen, derive from it.
/// </summary>
public abstract partial class GameClientManager : IGameClientManager, IStartupRole
{
    /// <summary>The one role of the current client; none before the role is created.</summary>
    public static GameClientManager instance => ClientContext.Current.Get<GameClientManager>();

    protected readonly ClientContext context;

    public ClientContext Context => context;

    public RoundManager RoundManager { get; }
    public GameClient MyGameClient;
    public PlayerManager PlayerManagerReference;
    public SpectatorManager SpectatorManagerReference;

    public string PartyId = "";
    public string HostId = "";
    public DateTime HostChangeTime = DateTime.MinValue;

    /// <summary>Network time at which this client's join completed.</summary>
    public DateTime ConnectionStartTime = DateTime.MinValue;

    // Ordered: the first other player is the next MC, and the Games walk the players in this order.
    protected readonly OrderedDictionary<string, Player> players = new(StringComparer.Ordinal);
    protected GameOptions gameOptions;

    // The Games' state, and its parts under the names the Games use.
    public GameModeState GameModeState { get; } = new();
    public List<GameModeInterruption> GameModeInterruptions => GameModeState.Interruptions;
    public int GameModeCurrentInterruption { get => GameModeState.CurrentInterruption; set => GameModeState.CurrentInterruption = value; }
    public bool GameModeIsInterrupting { get => GameModeState.IsInterrupting; set => GameModeState.IsInterrupting = value; }
    public List<GameModePossessed.Restriction> PossessedRestrictions => GameModeState.PossessedRestrictions;
    public List<string> PreviousSingledOutPlayers => GameModeState.PreviousSingledOutPlayers;

    public event Action<Player> PlayerJoined;
    public event Action<Player> PlayerLeft;
    public event Action<Player> PlayerStateChanged;
    public event Action<Spectator> SpectatorChanged;
    public event Action<string, string> HostChanged;
    public event Action<string> SelectedMusicPackChanged;
    public event Action<GameMode> SelectedGameModeChanged;
    public event Action<bool> AdvancedOptionRoundAmountChanged;
    public event Action<bool> AdvancedOptionRoundLengthChanged;
    public event Action<bool> AdvancedOptionSkipIntroChanged;
    public event Action<PlayerMessage> PlayerMessageReceived;

    /// <summary>A join that follows a successful create failed; the create's own failure handler never hears of it.</summary>
    public event Action<FirebaseError> JoinAfterCreateFailed;

    bool listenersAttached;
    bool creating;

    protected GameClientManager(ClientContext context)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        RoundManager = new RoundManager(this);
        context.Set<GameClientManager>(this);
        context.Set<IStartupRole>(this);
        // The party's history entries, as the database delivers them, go to this client's history.
        Firebase.GameHistoryEntryReceiver ??= GameHistory.Of(context).Add;
        var connectivity = InternetConnectionChecker.Of(context);
        connectivity.OnDisconnected += OnInternetDisconnected;
        connectivity.OnReconnected += OnInternetReconnected;
        context.OnUpdate += Update;
    }

    protected FirebaseManager Firebase => context.Firebase();
    protected DateTime Now => NTPTime.Of(context).now;

    /// <summary>Once per frame of this client: the round timeline runs here.</summary>
    protected virtual void Update() => RoundManager.Update();

    // ---- role ----

    public bool IsPlayer() => PlayerManagerReference != null;

    /// <summary>How many games the party has played.</summary>
    public int GetGameHistoryCount() => GameHistory.Of(context).Count();

    public int GetGameHistoryCount(GameMode mode) => GameHistory.Of(context).Count(mode);
    public bool IsSpectator() => SpectatorManagerReference != null;
    public PlayerManager AsPlayerManager() => PlayerManagerReference;
    public SpectatorManager AsSpectatorManager() => SpectatorManagerReference;

    public abstract void OnAppLoadingComplete();

    /// <summary>The manifest has arrived: a phone takes the songs it has heard from it.</summary>
    public virtual void OnManifestReady() { }
    public abstract void OnInternetDisconnected();
    public abstract void OnInternetReconnected();
    public virtual bool IsVibrationsEnabled() => false;
    public virtual void HapticVibrate(HapticType type) { }

    protected abstract void RequestNewGameFirebase(bool overrideMaintenanceMode);
    protected abstract void OnCreatedGameFailed(FirebaseError error);
    protected abstract void RequestJoinGameFirebase(string partyCode);
    protected abstract void OnJoinGameFailed(FirebaseError error);
    protected abstract void OnAllGameDataReceived();
    protected abstract void OnThisClientWasKicked();
    protected abstract void OnRoundsChanged(Dictionary<string, Round> rounds);
    public abstract void EnableInGamePanel(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal);
    protected abstract void GoToScreenAfterRounds();

    // ---- queries ----

    public string GetGameClientId() => MyGameClient?.Id ?? Firebase.AuthenticatedUserUID;

    public Player GetPlayer(string id) => id != null && players.TryGetValue(id, out var p) ? p : null;

    public string GetPlayerName(string id, string fallback) => GetPlayer(id)?.Name ?? fallback;

    public bool IsInParty() => !string.IsNullOrEmpty(PartyId);
    public string GetPartyId() => PartyId;
    public string GetHostId() => HostId;
    public string GetHostName() => GetHostPlayer()?.Name ?? "";
    public Player GetHostPlayer() => string.IsNullOrEmpty(HostId) ? null : GetPlayer(HostId);
    public DateTime GetHostChangeTime() => HostChangeTime;
    public List<Player> GetAllPlayers() => players.Values.ToList();
    public int GetPlayerCount() => players.Count;
    public bool IsHost() => IsHost(GetGameClientId());
    public bool IsHost(string id) => !string.IsNullOrEmpty(id) && id == HostId;
    public GameOptions GetGameOptions() => gameOptions;

    public bool IsGameInProgress() => RoundManager.IsGameInProgress();

    public List<Player> GetInGamePlayers()
    {
        if (!IsGameInProgress()) return GetAllPlayers();
        return RoundManager.GetInRoundPlayerIds().Select(GetPlayer).Where(p => p != null).ToList();
    }

    public int GetInGamePlayerCount() => IsGameInProgress() ? RoundManager.GetInRoundPlayerIds().Count : players.Count;

    /// <summary>The selected pack's modifiers, then the party's options that are on.</summary>
    public string[] GetGameModifiers()
    {
        var modifiers = new List<string>();
        var options = gameOptions;
        var packs = MusicPackManager.Of(context);
        if (options != null && packs.IsMusicPackIdInManifest(options.MusicPackId))
            modifiers.AddRange(packs.GetMusicPackModifiers(options.MusicPackId));
        if (options?.MoreRounds == true) modifiers.Add(GameModeModifiers.MoreRounds);
        if (options?.LongerRounds == true) modifiers.Add(GameModeModifiers.LongerRounds);
        if (options?.SkipIntro == true) modifiers.Add(GameModeModifiers.SkipIntro);
        return modifiers.ToArray();
    }

    public MusicPackMetadata GetSelectedMusicPackMetadata() =>
        gameOptions == null ? null : MusicPackManager.Of(context).GetMusicPackMetadata(gameOptions.MusicPackId);

    /// <summary>Players not singled out in earlier games first, then the others; each group in random order.</summary>
    public List<Player> GetPlayersSortedForSinglingOut()
    {
        var fresh = players.Values.Where(p => !PreviousSingledOutPlayers.Contains(p.Id)).ToList();
        if (fresh.Count == 0)
        {
            PreviousSingledOutPlayers.Clear();
            fresh = players.Values.ToList();
        }
        fresh.Shuffle();
        var again = new List<Player>();
        for (var i = PreviousSingledOutPlayers.Count - 1; i >= 0; i--)
        {
            var player = GetPlayer(PreviousSingledOutPlayers[i]);
            if (player != null) again.Add(player);
            else PreviousSingledOutPlayers.RemoveAt(i);
        }
        again.Shuffle();
        fresh.AddRange(again);
        return fresh;
    }
}
