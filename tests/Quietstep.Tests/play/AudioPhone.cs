using System.Numerics;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using Quietstep.Startup;
using Quietstep.Tests.Modes;

namespace Quietstep.Tests.Play;

/// <summary>
/// A phone with real player audio on headless channels, the shipped clips, a manual clock and a
/// party of named players. Its frame runs the player audio, the shake detector and the round timeline.
/// </summary>
public sealed class AudioPhone
{
    public static readonly DateTime Start = FakeGameClient.Start;
    public const float SongLength = 240f;

    readonly Dictionary<string, IAudioClip> songs = new();

    public AudioPhone(string ownId, IEnumerable<string> playerIds, float audioDelayCompensation = 0f, DateTime? start = null)
    {
        Client = FakeGameClient.Phone(ownId).WithPlayers(playerIds).StartingAt(start ?? Start)
            .SetUpContext(context =>
            {
                EngineRandom.Install(context, 7);
                Device = RecordingAudioDevice.Silent((ManualClock)context.DeviceClock);
                context.Set<IAudioDevice>(Device);
                Haptics = new RecordingHaptics();
                context.Set<IHaptics>(Haptics);
                Resources = PlayerAudioResources.Install(context);
                Resources.SetAudioDelayCompensation(audioDelayCompensation);
            })
            .WithAudio(client => new PlayerAudio(client, Resources))
            .TellingTheGameWhenRoundsEnd()
            .OnMusicClipRequested(songId => Audio.SetMusicClip(Song(songId)))
            .Build();
        Audio = (PlayerAudio)Client.PlayerAudio;
        Motion = new ScriptedMotionSensor();
        Shake = AccelerationInput.SetUp(Context, Motion);
        Context.OnUpdate += () => RoundManager.Update();
    }

    /// <summary>The phone's game client manager.</summary>
    public FakeGameClient Client { get; }

    public ManualClock Clock => Client.Clock;
    public ClientContext Context => Client.Context;
    public RecordingAudioDevice Device { get; private set; }
    public RecordingHaptics Haptics { get; private set; }
    public PlayerAudioResources Resources { get; private set; }
    public PlayerAudio Audio { get; }
    public ScriptedMotionSensor Motion { get; }
    public AccelerationInput Shake { get; }
    public RoundManager RoundManager => Client.RoundManager;
    public List<Player> Players => Client.Players;
    public List<string> RoundDataPublished => Client.RoundDataPublished;
    public GameModeState GameModeState => Client.GameModeState;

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
        if (RoundManager.IsClientInRounds) GameModeInstance.Current.OnRoundsReceived(Client);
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
}

/// <summary>An accelerometer whose reading is a function of network time, set by the test.</summary>
public sealed class ScriptedMotionSensor : IMotionSensor
{
    public Func<DateTime, Vector3> Trace { get; set; } = _ => Gravity;

    public static readonly Vector3 Gravity = new(0, 0, -1);

    public Vector3 Acceleration => Trace(NTPTime.instance.now);

    public IReadOnlyList<AccelerationEvent> EventsSinceLastFrame => Array.Empty<AccelerationEvent>();
}
