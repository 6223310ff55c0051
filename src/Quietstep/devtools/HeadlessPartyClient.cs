using Quietstep.Startup.Sequence;
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI;

namespace Quietstep.DevTools;

/// <summary>
/// One device of a headless party: its own context, clocks (the device clock a little off),
/// preferences, data folder, role and recorders, and what it saw during the game.
/// </summary>
public sealed class HeadlessPartyClient
{
    /// <summary>An in-game screen this client entered: which phase, when on the shared clock and on its own network clock.</summary>
    public sealed record PhaseEntry(int Round, int Segment, RoundManager.InGameState State, double TrueTimeMs, DateTime NetworkTime, DateTime PhaseStart, bool EnteredLate);

    public readonly string Name;
    public readonly ClientContext Context;
    public readonly SystemClock Clock;
    public readonly bool IsSpectator;
    public readonly GameClientManager Manager;
    /// <summary>The client's sound device: by default one that plays in silence and records what played.</summary>
    public readonly IAudioDevice Sound;

    /// <summary>The recording sound device; null when the host gave a real one.</summary>
    public RecordingAudioDevice AudioDevice => Sound as RecordingAudioDevice;
    public readonly List<PhaseEntry> Phases = new();

    /// <summary>Rounds in whose dance this phone played music.</summary>
    public readonly HashSet<int> RoundsWithMusic = new();

    /// <summary>The first thing wrong with this phone's music in a dance; none when all was right.</summary>
    public string MusicProblem;

    /// <summary>The largest distance seen between the music's position and where network time puts it.</summary>
    public double MaxMusicPositionErrorMs;

    readonly Func<double> trueTimeMs;
    DateTime roundsReceivedAt = DateTime.MaxValue;
    int roundsSeen;

    public HeadlessPartyClient(string name, bool spectator, HeadlessPartyOptions options, string dataRoot, TimeSpan deviceSkew, Func<double> trueTimeMs,
        Func<IRealTimeClock, IAudioDevice> sound = null, Uri server = null)
    {
        Name = name;
        IsSpectator = spectator;
        this.trueTimeMs = trueTimeMs;
        Clock = new SystemClock { DeviceSkew = deviceSkew };
        var folder = Path.Combine(dataRoot, name);
        Directory.CreateDirectory(folder);
        Context = new ClientContext(name)
        {
            FrameClock = Clock,
            RealTimeClock = Clock,
            DeviceClock = Clock,
            Preferences = new JsonFilePreferences(Path.Combine(folder, "preferences.json")),
            Folders = new FixedFolders(Path.Combine(folder, "data"), options.PackagedDataPath),
            // The other nodes stand by for when this client's node is gone.
            Settings = new ClientSettings(server ?? options.Server) { OtherNodes = options.Nodes?.Where(n => n != (server ?? options.Server)).ToList() ?? new List<Uri>() },
        };
        Sound = sound?.Invoke(Clock) ?? RecordingAudioDevice.Silent(Clock);
        Compose(Context, options, Sound, spectator);
        if (spectator)
        {
            Manager = SpectatorManager.Of(Context);
            ((HeadlessSpectatorInterface)Spectator.Interface).PanelChanged += v => OnPanel(InGameState(v.Panel));
        }
        else
        {
            Manager = PlayerManager.Of(Context);
            ((HeadlessPlayerInterface)Player.Interface).PanelChanged += v => OnPanel(InGameState(v.Panel));
        }
    }

    /// <summary>
    /// Every service a device of the headless party uses: headless devices and screens, the
    /// machine's network, its sound device, the simulator's switches and the audio resources of
    /// its role.
    /// </summary>
    static void Compose(ClientContext context, HeadlessPartyOptions options, IAudioDevice audio, bool spectator)
    {
        if (options.NtpPort is int port) context.Settings.Set(NTPTime.NtpPortSetting, port.ToString());
        context.UseHeadlessDevices().UseHeadlessScreens().UseSystemNetwork();
        context.Set<IAudioDevice>(audio);
        DeveloperSwitches.Of(context).ShortenRounds = options.ShortRounds;
        if (spectator) SpectatorAudioResources.Install(context);
        else
        {
            context.Preferences.SetString(Party.Player.PlayerNamePreference, context.Name);
            PlayerAudioResources.Install(context);
        }
    }

    public PlayerManager Player => Manager as PlayerManager;
    public PlayerAudio Audio => Player?.Audio;

    /// <summary>One frame of this device: the client, then its sound device.</summary>
    public void Update()
    {
        Context.Update();
        Sound.Update();
    }
    public SpectatorManager Spectator => Manager as SpectatorManager;
    public RoundManager Rounds => Manager.RoundManager;
    public StartupSequence Startup => StartupSequence.Of(Context);

    public HeadlessPopupQueue PopupQueue => IsSpectator
        ? (HeadlessPopupQueue)Context.Require<ISpectatorPopups>()
        : (HeadlessPopupQueue)Context.Require<IPlayerPopups>();

    /// <summary>The screen shown now, by name.</summary>
    public string Screen => IsSpectator ? Spectator.Interface.CurrentPanel.ToString() : Player.Interface.CurrentPanel.ToString();

    public bool InLobby => Screen == "Lobby";

    /// <summary>Runs code as this client.</summary>
    public void Do(Action action)
    {
        using var _ = Context.Enter();
        action();
    }

    public T Get<T>(Func<T> read)
    {
        using var _ = Context.Enter();
        return read();
    }

    /// <summary>Starts the shell, the sign-in and the loading sequence.</summary>
    public void Launch() => Do(() =>
    {
        ApplicationManager.Of(Context).Start();
        Context.Firebase().Start();
        if (IsSpectator) Spectator.Interface.EnablePanel(SpectatorPanel.Loading);
        else Player.Interface.EnablePanel(PlayerPanel.Loading);
        Startup.Show();
    });

    static RoundManager.InGameState? InGameState(object panel) => panel.ToString() switch
    {
        "WaitBeforeGame" => RoundManager.InGameState.Loading,
        "GameModeObjective" => RoundManager.InGameState.GameModeObjective,
        "RoundObjective" => RoundManager.InGameState.RoundObjective,
        "Countdown" => RoundManager.InGameState.Countdown,
        "Dance" => RoundManager.InGameState.Dance,
        "RevealCountdown" => RoundManager.InGameState.RevealCountdown,
        "Reveal" => RoundManager.InGameState.Reveal,
        _ => null,
    };

    void OnPanel(RoundManager.InGameState? state)
    {
        if (state == null) return;
        var rounds = Rounds;
        var now = NTPTime.Of(Context).now;
        if (rounds.GetRoundsCount() != roundsSeen)
        {
            roundsSeen = rounds.GetRoundsCount();
            roundsReceivedAt = now;
        }
        var r = rounds.CurrentVisualRoundId;
        var s = rounds.CurrentVisualRoundSegmentId;
        if (r < 0 || s < 0 || r >= rounds.Rounds.Count) return;
        var segment = rounds.Rounds[r].Segments[s];
        // A phase already under way when the rounds arrived is entered on arrival, not at its start.
        var late = segment.VisualStartTime < roundsReceivedAt.AddMilliseconds(1);
        Phases.Add(new PhaseEntry(r, s, segment.State, trueTimeMs(), now, segment.VisualStartTime, late));
    }

    /// <summary>
    /// Once a frame during a dance: music that plays is this player's song, where network time puts
    /// it. Some Games keep phones silent for a while or for the whole dance; the party checks that
    /// someone plays.
    /// </summary>
    public void SampleDance(double allowedErrorMs)
    {
        if (IsSpectator) return;
        var rounds = Rounds;
        var round = rounds.CurrentAudioRoundId;
        if (round < 0 || rounds.GetCurrentInGameState(true) != RoundManager.InGameState.Dance) return;
        var music = Audio.MusicSource;
        if (!music.IsPlaying) return;
        RoundsWithMusic.Add(round);
        if (MusicProblem != null) return;
        var song = rounds.Rounds[round].PlayerData.GetValueOrDefault(Manager.GetGameClientId())?.SongId;
        var expectedClip = string.IsNullOrEmpty(song) ? null : Music.MusicPackManager.Of(Context).GetMusicClip(song);
        if (expectedClip == null || music.Clip?.Name != expectedClip.Name)
        {
            MusicProblem = "playing " + (music.Clip?.Name ?? "nothing") + " instead of song " + song + " in the dance of round " + (round + 1);
            return;
        }
        // Only a plain dance has one right place: a role the Game lets play through its
        // interruptions runs ahead of the Game's music clock by design, and rounds with
        // interruptions are corrected only at their own steps.
        var roundNumber = rounds.GetCurrentRoundNumber(true);
        if (rounds.GetPlayerRole(Player, true) != PlayerRole.Dancer || Manager.GameModeInterruptions.Any(i => i.RoundNumber == roundNumber)) return;
        var expected = GameModeInstance.Of(Context).GetCorrectedMusicTime(Player);
        if (expected < 0 || expected >= music.Clip.Length) return;
        var error = Math.Abs(music.Time - expected) * 1000;
        MaxMusicPositionErrorMs = Math.Max(MaxMusicPositionErrorMs, error);
        if (error > allowedErrorMs)
            MusicProblem = "music at " + music.Time.ToString("0.000") + " s instead of " + expected.ToString("0.000") + " s in the dance of round " + (round + 1);
    }

    /// <summary>Forgets the phases of the previous game.</summary>
    public void ResetRecord()
    {
        Phases.Clear();
        RoundsWithMusic.Clear();
        MusicProblem = null;
        MaxMusicPositionErrorMs = 0;
        roundsSeen = 0;
        roundsReceivedAt = DateTime.MaxValue;
    }
}
