using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.Modes;

/// <summary>
/// The tests' one game client manager: a phone or a big screen with a party of players, on its
/// own context and manual clock (its network time too), recording what the round timeline and
/// the Games ask of it.
/// Made with <see cref="Phone"/> or <see cref="BigScreen"/> and the builder's settings.
/// </summary>
public sealed class FakeGameClient : IPlayerManager, IRoundsHost, IRoundDataPublisher
{
    public static readonly DateTime Start = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);

    readonly string ownId;
    readonly bool isPlayer;
    readonly bool endingRoundsTellsTheGame;
    readonly Action<string> onMusicClip;

    public static Builder Phone(string ownId) => new(ownId, true);

    public static Builder BigScreen(string ownId = "spectator") => new(ownId, false);

    FakeGameClient(Builder settings)
    {
        ownId = settings.OwnId;
        isPlayer = settings.IsPlayer;
        endingRoundsTellsTheGame = settings.EndingRoundsTellsTheGame;
        onMusicClip = settings.OnMusicClip;
        Players = settings.Players ?? new List<Player>();
        Clock = new ManualClock(settings.StartTime);
        Context = new ClientContext(settings.ContextName ?? ownId, Clock);
        // Network time stays on the manual clock: the client never asks for it, so a time server
        // that another test or program runs on the default address cannot move it to the wall clock.
        Context.Set<IInternetReachability>(new FixedInternetReachability(false));
        using var _ = Context.Enter();
        settings.SetUp?.Invoke(Context);
        RoundManager = new RoundManager(this);
        PlayerAudio = settings.Audio(this);
    }

    public ClientContext Context { get; }
    public ManualClock Clock { get; }

    /// <summary>The party's players; the very list the builder was handed, when it was handed one.</summary>
    public List<Player> Players { get; }

    /// <summary>The in-game panels shown, one name per call.</summary>
    public List<string> Panels { get; } = new();

    public int RoundsEnded { get; private set; }
    public List<string> MusicClips { get; } = new();
    public List<string> RoundDataPublished { get; } = new();
    public Dictionary<string, Round> PushedRounds { get; private set; }

    /// <summary>The recording audio, when the client was built with it (the default).</summary>
    public RecordingAudio Audio => PlayerAudio as RecordingAudio;

    // ---- IPlayerManager ----

    public RoundManager RoundManager { get; }
    public IPlayerAudio PlayerAudio { get; }
    public GameModeState GameModeState { get; } = new();

    public string GetGameClientId() => ownId;
    public int GetGameHistoryCount() => Quietstep.Client.GameHistory.Of(Context).Count();
    public int GetGameHistoryCount(GameMode mode) => Quietstep.Client.GameHistory.Of(Context).Count(mode);
    public bool IsPlayer() => isPlayer;
    public bool IsSpectator() => !isPlayer;
    public Player GetPlayer(string id) => Players.FirstOrDefault(p => p.Id == id);
    public List<Player> GetAllPlayers() => Players.ToList();
    public int GetPlayerCount() => Players.Count;
    public List<Player> GetInGamePlayers() => Players.ToList();
    public int GetInGamePlayerCount() => RoundManager.IsGameInProgress() ? RoundManager.GetInRoundPlayerIds().Count : Players.Count;

    public List<Player> GetPlayersSortedForSinglingOut()
    {
        var previous = GameModeState.PreviousSingledOutPlayers;
        return Players.Where(p => !previous.Contains(p.Id)).Concat(Players.Where(p => previous.Contains(p.Id))).ToList();
    }

    public void EnableInGamePanel(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal)
    {
        var flags = new[] { waitBeforeGame, gameModeObjective, roundObjective, countdown, dance, revealCountdown, reveal };
        Assert.Equal(1, flags.Count(f => f));
        Panels.Add(((RoundManager.InGameState)Array.IndexOf(flags, true)).ToString());
    }

    public void OnRoundsEnded()
    {
        RoundsEnded++;
        if (endingRoundsTellsTheGame) GameModeInstance.Current.OnRoundsOver(this);
        RoundManager.ClearRounds();
    }

    public void UpdateMusicClip(string songId)
    {
        MusicClips.Add(songId);
        onMusicClip?.Invoke(songId);
    }

    // ---- IRoundsHost, IRoundDataPublisher ----

    public IGameClientManager GameClientManager => this;
    public void PushRounds(Dictionary<string, Round> rounds) => PushedRounds = rounds;
    public void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds) => PushedRounds = rounds;
    public void SetPlayerRoundData(string data) => RoundDataPublished.Add(data);

    /// <summary>How the next fake is made; every setting has a default.</summary>
    public sealed class Builder
    {
        internal Builder(string ownId, bool isPlayer)
        {
            OwnId = ownId;
            IsPlayer = isPlayer;
        }

        internal string OwnId { get; }
        internal bool IsPlayer { get; }
        internal string ContextName { get; private set; }
        internal List<Player> Players { get; private set; }
        internal DateTime StartTime { get; private set; } = Start;
        internal Action<ClientContext> SetUp { get; private set; }
        internal Func<FakeGameClient, IPlayerAudio> Audio { get; private set; } = _ => new RecordingAudio();
        internal bool EndingRoundsTellsTheGame { get; private set; }
        internal Action<string> OnMusicClip { get; private set; }

        /// <summary>A player for each id, named "Name " and the id.</summary>
        public Builder WithPlayers(IEnumerable<string> ids)
        {
            Players = ids.Select(id => new Player { Id = id, Name = "Name " + id }).ToList();
            return this;
        }

        /// <summary>These players, the list itself: clients given the same list share one party.</summary>
        public Builder WithPlayers(List<Player> players)
        {
            Players = players;
            return this;
        }

        /// <summary>The context's name, when it is not the client's id.</summary>
        public Builder InContextNamed(string name)
        {
            ContextName = name;
            return this;
        }

        /// <summary>The device and network clock's start; <see cref="Start"/> unless told.</summary>
        public Builder StartingAt(DateTime start)
        {
            StartTime = start;
            return this;
        }

        /// <summary>Sets up the context, inside it, before the client is made; calls add up.</summary>
        public Builder SetUpContext(Action<ClientContext> setUp)
        {
            SetUp += setUp;
            return this;
        }

        /// <summary>Audio resources of fixed-length clips (silent on the big screen).</summary>
        public Builder WithFixedLengthAudioResources(float audioDelayCompensation = 0f) =>
            SetUpContext(context => new FixedLengthAudioResources(IsPlayer, audioDelayCompensation).Install(context));

        /// <summary>The client's sound, made once the client exists; a <see cref="RecordingAudio"/> unless told.</summary>
        public Builder WithAudio(Func<FakeGameClient, IPlayerAudio> audio)
        {
            Audio = audio;
            return this;
        }

        /// <summary>No sound at all, as the Games see a client without player audio.</summary>
        public Builder WithoutAudio() => WithAudio(_ => null);

        /// <summary>The end of the rounds tells the current Game, as the real client does.</summary>
        public Builder TellingTheGameWhenRoundsEnd()
        {
            EndingRoundsTellsTheGame = true;
            return this;
        }

        /// <summary>Runs after each music clip request has been recorded.</summary>
        public Builder OnMusicClipRequested(Action<string> onMusicClip)
        {
            OnMusicClip = onMusicClip;
            return this;
        }

        public FakeGameClient Build() => new(this);
    }
}

/// <summary>Writes down every call as a short line.</summary>
public sealed class RecordingAudio : IPlayerAudio
{
    public List<string> Calls { get; } = new();

    public void TransitionToState(AudioState state, float fadeTime) => Calls.Add("Transition " + state + " " + fadeTime);
    public void SetAndTransitionToState(AudioState firstState, AudioState secondState, float fadeTime) => Calls.Add("SetAndTransition " + firstState + " " + secondState + " " + fadeTime);
    public void PlayMusic(AudioState audioState, float fadeTime) => Calls.Add("PlayMusic " + audioState + " " + fadeTime);
    public void StopMusic() => Calls.Add("StopMusic");
    public void PlayVoiceSegments(VoiceSegment[] segments, DateTime startTime, AudioState stateDuringSegments, AudioState stateAfterSegments) =>
        Calls.Add("Voice " + segments.Length + " at " + startTime.ToString("HH:mm:ss.fff"));
    public void PlayCountdown(DateTime countdownEndTime) => Calls.Add("Countdown to " + countdownEndTime.ToString("HH:mm:ss.fff"));
    public void PlayInterfaceSound(InterfaceSound interfaceSound) => Calls.Add("Sound " + interfaceSound);
}
