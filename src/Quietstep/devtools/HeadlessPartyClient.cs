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
    public readonly HeadlessPhoneAudio Audio;
    public readonly List<PhaseEntry> Phases = new();

    /// <summary>What a phone played as it entered a dance: "" when right, none when silent, else what was wrong.</summary>
    public readonly List<(int Round, string Problem, double PositionErrorMs)> Dances = new();

    readonly Func<double> trueTimeMs;
    DateTime roundsReceivedAt = DateTime.MaxValue;
    int roundsSeen;

    public HeadlessPartyClient(string name, bool spectator, HeadlessPartyOptions options, string dataRoot, TimeSpan deviceSkew, Func<double> trueTimeMs)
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
            Settings = new ClientSettings(options.Server),
        };
        if (options.NtpPort is int port) Context.Settings.Set(NTPTime.NtpPortSetting, port.ToString());

        using var _ = Context.Enter();
        DeveloperSwitches.Current.ShortenRounds = options.ShortRounds;
        new FixedLengthAudioResources(!spectator).Install();
        if (spectator)
        {
            Manager = SpectatorManager.Of(Context);
            ((HeadlessSpectatorInterface)SpectatorManager.Of(Context).Interface).PanelChanged += v => OnPanel(InGameState(v.Panel));
        }
        else
        {
            Context.Preferences.SetString(Party.Player.PlayerNamePreference, name);
            Audio = new HeadlessPhoneAudio(Context);
            Context.Set<IPhoneAudio>(Audio);
            Manager = PlayerManager.Of(Context);
            ((HeadlessPlayerInterface)PlayerManager.Of(Context).Interface).PanelChanged += v => OnPanel(InGameState(v.Panel));
        }
    }

    public PlayerManager Player => Manager as PlayerManager;
    public SpectatorManager Spectator => Manager as SpectatorManager;
    public RoundManager Rounds => Manager.RoundManager;
    public StartupSequence Startup => StartupSequence.Of(Context);

    public HeadlessPopupQueue PopupQueue => IsSpectator
        ? (HeadlessPopupQueue)Context.Get<ISpectatorPopups>()
        : (HeadlessPopupQueue)Context.Get<IPlayerPopups>();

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
        FirebaseManager.instance.Start();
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
        if (segment.State == RoundManager.InGameState.Dance && !IsSpectator) CheckDance(r);
    }

    /// <summary>The music of a dance: this player's song, at the position network time gives; nothing for a silent role.</summary>
    void CheckDance(int round)
    {
        var own = Manager.GetGameClientId();
        var data = Rounds.Rounds[round].PlayerData.GetValueOrDefault(own);
        var song = data?.SongId;
        // Some Games keep phones silent during the dance; the party checks that someone plays.
        if (!Audio.MusicPlaying)
        {
            Dances.Add((round, null, 0));
            return;
        }
        var expectedClip = string.IsNullOrEmpty(song) ? null : Music.MusicPackManager.instance.GetMusicClip(song);
        if (expectedClip == null || Audio.MusicClip != expectedClip)
        {
            Dances.Add((round, "playing " + (Audio.MusicClip?.Name ?? "nothing") + " instead of song " + song, 0));
            return;
        }
        var expected = GameModeInstance.Current.GetCorrectedMusicTime(Player);
        if (expected < 0 || expected >= Audio.MusicClip.Length) expected = 0;
        var error = Math.Abs(Audio.MusicPosition - expected) * 1000;
        Dances.Add((round, error > 100 ? "music at " + Audio.MusicPosition.ToString("0.000") + " s instead of " + expected.ToString("0.000") + " s" : "", error));
    }

    /// <summary>Forgets the phases of the previous game.</summary>
    public void ResetRecord()
    {
        Phases.Clear();
        roundsSeen = 0;
        roundsReceivedAt = DateTime.MaxValue;
    }
}
