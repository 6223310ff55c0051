using Quietstep.Client;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Desktop;

/// <summary>A phone or the big screen of the simulator: a hosted client with its real screens, set up for the party server.</summary>
public sealed class SimulatedClient : ISimulatedClient
{
    readonly Panel mask;

    public SimulatedClient(string name, bool spectator, Uri server, int? ntpPort, string dataRoot, string packagedData, bool nameThePlayer = true)
    {
        Name = name;
        IsSpectator = spectator;
        var folder = Path.Combine(dataRoot, name.Replace(' ', '_'));
        Directory.CreateDirectory(folder);
        Hosted = new HostedClient(name, spectator ? ClientKind.BigScreen : ClientKind.Phone, folder);
        var context = Hosted.Context;
        context.Folders = new FixedFolders(Path.Combine(folder, "data"), packagedData);
        context.Settings = new ClientSettings(server);
        if (ntpPort is int port) context.Settings.Set(NTPTime.NtpPortSetting, port.ToString());
        using var _ = context.Enter();
        if (spectator)
        {
            SpectatorAudioResources.Install();
            BigScreen = new SpectatorInterface(context, Hosted.Root) { KeysHint = SimulatorManager.KeysHint };
            context.Set<UI.ISpectatorLobbyState>(BigScreen.Lobby);
            SpectatorManager.Of(context);
        }
        else
        {
            // The simulator names its phones; a phone of its own starts as a new user's would.
            if (nameThePlayer) context.Preferences.SetString(Player.PlayerNamePreference, name);
            PlayerAudioResources.Install();
            Phone = new PlayerInterface(context, Hosted.Root) { KeysHint = SimulatorManager.KeysHint };
            context.Set<UI.IPlayerLobbyState>(Phone.LobbyState);
            PlayerManager.Of(context);
        }
        mask = Hosted.Root.Add(new Panel("SimulatorMask").WithSwatch("Dark transparent"));
        mask.BlocksTouches = true;
        mask.Add(new Label("SimulatorMaskText", "Press [ to control this client").WithStyle("Small").WithSwatch("White").WithLayout(Layout.BottomBand(80, 40)));
        mask.Visible = false;
    }

    public string Name { get; }
    public bool IsSpectator { get; }
    public HostedClient Hosted { get; }
    public ClientContext Context => Hosted.Context;
    public PlayerInterface Phone { get; }
    public SpectatorInterface BigScreen { get; }
    public bool IsActive { get; private set; }

    /// <summary>The screen shown now, by name.</summary>
    public string Screen => IsSpectator ? BigScreen.CurrentPanel.ToString() : Phone.CurrentPanel.ToString();

    /// <summary>Starts the shell, the sign-in and the loading sequence, on the loading screen.</summary>
    public void Launch()
    {
        using var _ = Context.Enter();
        ApplicationManager.Of(Context).Start();
        FirebaseManager.instance.Start();
        if (IsSpectator) BigScreen.EnablePanel(UI.SpectatorPanel.Loading);
        else Phone.EnablePanel(UI.PlayerPanel.Loading);
        StartupSequence.Of(Context).Show();
    }

    public void SetActive(bool active, bool maskInactive)
    {
        IsActive = active;
        mask.Visible = !active && maskInactive;
        if (!active || !maskInactive) mask.BringToFront();
        // Only the active client is heard.
        foreach (var kind in Enum.GetValues<AudioChannelKind>())
            if (Hosted.Audio.Channel(kind) is { } channel) channel.Volume = active ? 1f : 0f;
    }

    public void Shutdown()
    {
        using var _ = Context.Enter();
        try { FirebaseManager.instance.Shutdown(); }
        catch (Exception e) { Log.Warning("Shutting down " + Name + " failed: " + e.Message); }
    }
}
