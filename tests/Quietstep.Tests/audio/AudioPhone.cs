using System.Collections;
using System.Numerics;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using Quietstep.Startup;

namespace Quietstep.Tests.PhoneAudio;

/// <summary>
/// A phone with real player audio on headless channels, the shipped clips, a manual clock and a
/// party of named players. Its frame runs the player audio, the shake detector and the round timeline.
/// </summary>
public sealed class AudioPhone : IPlayerManager, IRoundDataPublisher
{
    public static readonly DateTime Start = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);
    public const float SongLength = 240f;

    readonly string ownId;
    readonly Dictionary<string, IAudioClip> songs = new();

    public AudioPhone(string ownId, IEnumerable<string> playerIds, float audioDelayCompensation = 0f, DateTime? start = null)
    {
        this.ownId = ownId;
        foreach (var id in playerIds) Players.Add(new Player { Id = id, Name = "Name " + id });
        Clock = new ManualClock(start ?? Start);
        Context = new ClientContext(ownId, Clock);
        Device = RecordingAudioDevice.Silent(Clock);
        Haptics = new RecordingHaptics();
        Motion = new ScriptedMotionSensor();
        // Network time stays on the manual clock: the phone never asks for it.
        Context.UseHeadlessDevices()
            .Set<IInternetReachability>(new FixedInternetReachability(false))
            .Set<IAudioDevice>(Device)
            .Set<IHaptics>(Haptics)
            .Set<IMotionSensor>(Motion);
        EngineRandom.Install(Context, 7);
        Resources = PlayerAudioResources.Install(Context);
        Resources.SetAudioDelayCompensation(audioDelayCompensation);
        RoundManager = new RoundManager(this);
        Audio = new PlayerAudio(this, Resources);
        Shake = AccelerationInput.SetUp(Context);
        Context.OnUpdate += () => RoundManager.Update();
    }

    public ManualClock Clock { get; }
    public ClientContext Context { get; }
    public RecordingAudioDevice Device { get; }
    public RecordingHaptics Haptics { get; }
    public PlayerAudioResources Resources { get; }
    public PlayerAudio Audio { get; }
    public ScriptedMotionSensor Motion { get; }
    public AccelerationInput Shake { get; }
    public List<Player> Players { get; } = new();
    public List<string> RoundDataPublished { get; } = new();

    public DateTime Now => Clock.UtcNow;

    /// <summary>Moves the clock on and runs one frame, then updates the audio device as the host does.</summary>
    public void Frame(double seconds)
    {
        Clock.Advance(seconds);
        Context.Update();
        Device.Update();
    }

    /// <summary>Frames of <paramref name="step"/> seconds until the clock reads <paramref name="time"/>.</summary>
    public void RunUntil(DateTime time, double step = 1.0 / 60, Action eachFrame = null)
    {
        while (Now < time)
        {
            Frame(Math.Min(step, (time - Now).TotalSeconds));
            eachFrame?.Invoke();
        }
    }

    /// <summary>The clip of a song id, made on first use.</summary>
    public IAudioClip Song(string id) => songs.TryGetValue(id, out var clip) ? clip : songs[id] = new FixedLengthClip(id, SongLength);

    /// <summary>Receives stamped rounds as a phone of the party does: lay out, the Game's set-up, enter the current phase.</summary>
    public void ReceiveRounds(Dictionary<string, Round> rounds, string[] modifiers = null)
    {
        using var _ = Context.Enter();
        RoundManager.OnRoundsReceived(rounds, modifiers ?? Array.Empty<string>());
        if (RoundManager.IsClientInRounds) GameModeInstance.Of(Context).OnRoundsReceived(this);
        RoundManager.UpdateAudioAndInterfaceState();
    }

    public T In<T>(Func<T> action)
    {
        using var _ = Context.Enter();
        return action();
    }

    public void In(Action action)
    {
        using var _ = Context.Enter();
        action();
    }

    public IEnumerable<PlayedAudio> Played(AudioChannelKind channel, PlayedAudioAction action) =>
        Device.Played.Where(p => p.Channel == channel && p.Action == action);

    /// <summary>The network time of a real-time instant of this phone's clock.</summary>
    public DateTime NetworkTimeAt(double realTime) => Clock.DeviceStart.AddTicks((long)Math.Round(realTime * TimeSpan.TicksPerSecond));

    // ---- IPlayerManager ----

    public RoundManager RoundManager { get; }
    public IPlayerAudio PlayerAudio => Audio;
    public string GetGameClientId() => ownId;
    public bool IsPlayer() => true;
    public bool IsSpectator() => false;
    public Player GetPlayer(string id) => Players.FirstOrDefault(p => p.Id == id);
    public List<Player> GetAllPlayers() => Players.ToList();
    public int GetPlayerCount() => Players.Count;
    public List<Player> GetInGamePlayers() => Players.ToList();
    public int GetInGamePlayerCount() => Players.Count;
    public List<Player> GetPlayersSortedForSinglingOut() => Players.ToList();
    public List<GameModeInterruption> GameModeInterruptions { get; } = new();
    public int GameModeCurrentInterruption { get; set; }
    public bool GameModeIsInterrupting { get; set; }
    public IList PossessedRestrictions { get; } = new List<GameModePossessed.Restriction>();
    public List<string> PreviousSingledOutPlayers { get; } = new();

    public void EnableInGamePanel(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal) { }

    public void OnRoundsEnded()
    {
        GameModeInstance.Of(Context).OnRoundsOver(this);
        RoundManager.ClearRounds();
    }

    public void UpdateMusicClip(string songId) => Audio.SetMusicClip(Song(songId));

    public void SetPlayerRoundData(string data) => RoundDataPublished.Add(data);
}

/// <summary>An accelerometer whose reading is a function of network time, set by the test.</summary>
public sealed class ScriptedMotionSensor : IMotionSensor
{
    public Func<DateTime, Vector3> Trace { get; set; } = _ => Gravity;

    public static readonly Vector3 Gravity = new(0, 0, -1);

    public Vector3 Acceleration => Trace(NTPTime.instance.now);

    public IReadOnlyList<AccelerationEvent> EventsSinceLastFrame => Array.Empty<AccelerationEvent>();
}
