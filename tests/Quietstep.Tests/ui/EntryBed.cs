using Quietstep.Startup.Sequence;
using System.Diagnostics;
using System.Numerics;
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Server;
using Quietstep.Server.Content;
using Quietstep.Server.Time;
using Quietstep.Startup;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI;

/// <summary>
/// A phone or a big screen with its real screens, sounds recorded, on a manual frame clock. Without
/// a party server it stands at the end of loading with a player record; with one (<see cref="LaunchAsync"/>)
/// it runs the real start-up, and its create and join requests go to that server.
/// </summary>
sealed class EntryBed
{
    /// <param name="hostSwitches">Laid out as a phone's own window hosts it, which can start the session over on another server; set before any screen shows.</param>
    public EntryBed(bool phone = true, string storedName = null, PartyBed server = null, string name = null, PartyServer[] network = null, bool hostSwitches = false)
    {
        IsPhone = phone;
        Clock = new ManualClock();
        Context = new ClientContext(name ?? (phone ? "phone" : "big screen"), Clock);
        ServerChoice.Of(Context).HostSwitches = hostSwitches;
        // Headless devices and lobby; the real screens below register their routers and popups.
        Context.UseHeadlessDevices().UseHeadlessScreens().UseSystemNetwork();
        // No multicast from a test: the servers a phone may find are the ones the test started.
        Context.Set<IServerLookup>(new LoopbackServerLookup(network ?? (server != null ? [server.Server] : [])));
        if (server != null)
        {
            Context.Settings = new ClientSettings(server.Server.BaseAddress);
            Context.Folders = new FixedFolders(Path.Combine(Path.GetTempPath(), "quietstep-entry-test-" + Guid.NewGuid().ToString("N")),
                ContentDelivery.ContentFolder(server.Server.Options));
            Context.Settings.Set(NTPTime.NtpPortSetting, server.Server.SntpPort.ToString());
        }
        else Context.Set<IInternetReachability>(new FixedInternetReachability(false));
        if (storedName != null) Context.Preferences.SetString(Quietstep.Party.Player.PlayerNamePreference, storedName);
        Input = new HeadlessInput();
        Context.Set<IInput>(Input);
        Links = new RecordingExternalLinks();
        Context.Set<IExternalLinks>(Links);
        using var _ = Context.Enter();
        Device = RecordingAudioDevice.Silent(Clock);
        Context.Set<IAudioDevice>(Device);
        Root = new UIRoot(phone ? new Vector2(PlayerInterface.Width, PlayerInterface.Height) : new Vector2(SpectatorInterface.Width, SpectatorInterface.Height)) { Input = Input };
        Root.Attach(Context);
        if (phone)
        {
            Resources = PlayerAudioResources.Install(Context);
            Phone = new PlayerInterface(Context, Root, isDesktop: true);
            Context.Set<IPlayerLobbyState>(Phone.LobbyState);
            Player = PlayerManager.Of(Context);
        }
        else
        {
            SpectatorAudioResources.Install(Context);
            BigScreen = new SpectatorInterface(Context, Root);
            Context.Set<ISpectatorLobbyState>(BigScreen.Lobby);
            Spectator = SpectatorManager.Of(Context);
        }
        if (server == null) Manager.OnAppLoadingComplete();
    }

    public bool IsPhone { get; }
    public ManualClock Clock { get; }
    public ClientContext Context { get; }
    public HeadlessInput Input { get; }
    public RecordingExternalLinks Links { get; }
    public RecordingAudioDevice Device { get; }
    public PlayerAudioResources Resources { get; }
    public UIRoot Root { get; }
    public PlayerInterface Phone { get; }
    public SpectatorInterface BigScreen { get; }
    public PlayerManager Player { get; }
    public SpectatorManager Spectator { get; }
    public GameClientManager Manager => IsPhone ? Player : Spectator;

    public string Screen => IsPhone ? Phone.CurrentPanel.ToString() : BigScreen.CurrentPanel.ToString();
    public T Panel<T>() where T : Element => IsPhone ? Phone.Screen<T>() : BigScreen.Screen<T>();
    public OverlayPopupPlayer.Popup Popup => Phone.OverlayPopup.CurrentPopup;
    public OverlayPopupSpectator BigScreenPopup => BigScreen.OverlayPopup;

    /// <summary>Starts the shell, the sign-in and the loading sequence, and runs frames until loading is complete.</summary>
    public EntryBed Launch()
    {
        Do(() =>
        {
            ApplicationManager.Of(Context).Start();
            FirebaseManager.instance.Start();
            if (IsPhone) Phone.EnablePanel(PlayerPanel.Loading);
            else BigScreen.EnablePanel(SpectatorPanel.Loading);
            StartupSequence.Of(Context).Show();
        });
        Until(() => StartupSequence.Of(Context).CompletedLoading, "the loading to complete");
        return this;
    }

    public void Do(Action action)
    {
        using var _ = Context.Enter();
        action();
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Context.Update();
        Device.Update();
        Input.NextFrame();
    }

    /// <summary>Frames until the condition holds, with a real-time deadline for the server's part.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Timed out waiting for " + what + " on " + Context.Name + " (screen " + Screen + ")");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Presses the shown button of that name as a tap does, as this client; screens share names such as ButtonBack.</summary>
    public bool Press(string button)
    {
        using var _ = Context.Enter();
        var shown = Root.Descendants().OfType<Button>().Where(b => b.Name == button && b.IsShown).ToList();
        Assert.True(shown.Count == 1, shown.Count + " shown buttons named " + button + " on " + Screen);
        return shown[0].Press();
    }

    /// <summary>A key that goes down and up within one frame.</summary>
    public void Key(Key key)
    {
        Input.PressKey(key);
        Frame();
        Input.ReleaseKey(key);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frame();
    }

    /// <summary>The names of the interface sounds played so far, in order.</summary>
    public List<string> Sounds() => Device.Played.Where(p => p.Channel == AudioChannelKind.Interface && p.Action == PlayedAudioAction.OneShot).Select(p => p.Clip).ToList();

    public string SoundName(InterfaceSound sound)
    {
        if (IsPhone) return Resources.GetClip(sound).Name;
        using var _ = Context.Enter();
        return SpectatorAudioResources.instance.GetClip(sound).Name;
    }

    public int LogCount(string text) => Context.Logs.Snapshot().Count(m => m.Text.Contains(text, StringComparison.Ordinal));
}
