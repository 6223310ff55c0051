/*
 * Stands in for a game client so that the round timeline can be driven and observed without real
 * audio or interface. Device ties the pieces together: a manual clock, a context on that clock,
 * fixed-length audio resources and a FakeClient that owns the RoundManager. The RoundManager calls
 * back into the client, which notes panels, ended rounds and music clips, while RecordingAudio
 * turns each audio call into a line of text. A test moves the clock with At and then reads those
 * records.
 */
using System.Collections;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.RoundTimeline;

/// <summary>A phone or big screen with a party of named players, recording what the timeline asks of it.</summary>
public sealed class FakeClient : IPlayerManager, IRoundsHost
{
    readonly string ownId;
    readonly bool isPlayer;

    public FakeClient(ClientContext context, string ownId, bool isPlayer, IEnumerable<string> playerIds)
    {
        Context = context;
        this.ownId = ownId;
        this.isPlayer = isPlayer;
        foreach (var id in playerIds) Players.Add(new Player { Id = id, Name = "Name " + id });
        // Created last, so that the RoundManager receives a client whose context, id and players
        // are already set.
        RoundManager = new RoundManager(this);
    }

    public List<Player> Players { get; } = new();
    public List<string> Panels { get; } = new();
    public int RoundsEnded { get; private set; }
    public RecordingAudio Audio { get; } = new();
    public List<string> MusicClips { get; } = new();
    /// <summary>
    /// Null until rounds are first handed over. PushRounds and SetASyncRoundGenerationResult both
    /// overwrite it, so it holds the latest rounds and doesn't tell which of the two delivered
    /// them.
    /// </summary>
    public Dictionary<string, Round> PushedRounds { get; private set; }

    public ClientContext Context { get; }
    public RoundManager RoundManager { get; }
    public IPlayerAudio PlayerAudio => Audio;
    public IGameClientManager GameClientManager => this;

    public string GetGameClientId() => ownId;
    public bool IsPlayer() => isPlayer;
    public bool IsSpectator() => !isPlayer;
    /// <summary>
    /// Returns null for an id that isn't in the party.
    /// </summary>
    public Player GetPlayer(string id) => Players.FirstOrDefault(p => p.Id == id);
    /// <summary>
    /// Returns a copy of the list, so a caller can sort or trim it without changing the party.
    /// </summary>
    public List<Player> GetAllPlayers() => Players.ToList();
    public int GetPlayerCount() => Players.Count;
    public List<Player> GetInGamePlayers() => Players.ToList();
    /// <summary>
    /// While a game is in progress the RoundManager's in-round ids are counted, so a party member
    /// without a place in the rounds is left out; otherwise it is the size of the party.
    /// </summary>
    public int GetInGamePlayerCount() => RoundManager.IsGameInProgress() ? RoundManager.GetInRoundPlayerIds().Count : Players.Count;
    /// <summary>
    /// Those not yet singled out come first, then those who were, each group in party order. With
    /// p1, p2 and p3 in the party and p1 singled out before, the result is p2, p3, p1.
    /// </summary>
    public List<Player> GetPlayersSortedForSinglingOut() =>
        Players.Where(p => !PreviousSingledOutPlayers.Contains(p.Id)).Concat(Players.Where(p => PreviousSingledOutPlayers.Contains(p.Id))).ToList();

    public List<GameModeInterruption> GameModeInterruptions { get; } = new();
    public int GameModeCurrentInterruption { get; set; }
    public bool GameModeIsInterrupting { get; set; }
    public IList PossessedRestrictions { get; } = new List<object>();
    public List<string> PreviousSingledOutPlayers { get; } = new();

    public void EnableInGamePanel(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal)
    {
        var flags = new[] { waitBeforeGame, gameModeObjective, roundObjective, countdown, dance, revealCountdown, reveal };
        // Exactly one flag may be true, because its index is cast to InGameState to name the
        // panel: countdown alone gives index 3. The array above must therefore keep the order of
        // that enum.
        Assert.Equal(1, flags.Count(f => f));
        Panels.Add(((RoundManager.InGameState)Array.IndexOf(flags, true)).ToString());
    }

    public void OnRoundsEnded()
    {
        // Counts the call before dropping the rounds, so a test can tell a single end of the game
        // from a repeated one.
        RoundsEnded++;
        RoundManager.ClearRounds();
    }

    public void UpdateMusicClip(string songId) => MusicClips.Add(songId);

    public void PushRounds(Dictionary<string, Round> rounds) => PushedRounds = rounds;

    public void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds) => PushedRounds = rounds;
}

/// <summary>Writes down every call as a short line.</summary>
public sealed class RecordingAudio : IPlayerAudio
{
    public List<string> Calls { get; } = new();

    public void TransitionToState(AudioState state, float fadeTime) => Calls.Add("Transition " + state + " " + fadeTime);
    public void SetAndTransitionToState(AudioState firstState, AudioState secondState, float fadeTime) => Calls.Add("SetAndTransition " + firstState + " " + secondState + " " + fadeTime);
    public void PlayMusic(AudioState audioState, float fadeTime) => Calls.Add("PlayMusic " + audioState + " " + fadeTime);
    public void StopMusic() => Calls.Add("StopMusic");
    /// <summary>
    /// Keeps the number of segments and the start time to the millisecond; the two audio states
    /// aren't written down.
    /// </summary>
    public void PlayVoiceSegments(VoiceSegment[] segments, DateTime startTime, AudioState stateDuringSegments, AudioState stateAfterSegments) =>
        Calls.Add("Voice " + segments.Length + " at " + startTime.ToString("HH:mm:ss.fff"));
    public void PlayCountdown(DateTime countdownEndTime) => Calls.Add("Countdown to " + countdownEndTime.ToString("HH:mm:ss.fff"));
    public void PlayInterfaceSound(InterfaceSound interfaceSound) => Calls.Add("Sound " + interfaceSound);
}

/// <summary>One device: its context with a manual clock, audio resources and a client.</summary>
public sealed class Device
{
    /// <summary>
    /// A fixed UTC instant, so expected times don't depend on when or where the tests run.
    /// </summary>
    public static readonly DateTime Start = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);

    public Device(string ownId, bool isPlayer, IEnumerable<string> playerIds, float audioDelayCompensation = 0f)
    {
        Clock = new ManualClock(Start);
        Context = new ClientContext(ownId, Clock);
        // Installed between context and client: the resources need the context to go into, and the
        // client then receives a context that already has them.
        new FixedLengthAudioResources(isPlayer, audioDelayCompensation).Install(Context);
        Client = new FakeClient(Context, ownId, isPlayer, playerIds);
    }

    public ManualClock Clock { get; }
    public ClientContext Context { get; }
    public FakeClient Client { get; }

    public DateTime Now => Clock.UtcNow;

    /// <summary>Sets the device's (and so the network) clock to exactly <paramref name="time"/>.</summary>
    public void At(DateTime time) => Clock.DeviceStart += time - Now;
}
