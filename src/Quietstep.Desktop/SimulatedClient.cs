using Quietstep.Startup.Sequence;
using Quietstep.Client;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Desktop;

/// <summary>A phone or the big screen of the simulator: a hosted client with its real screens, set up for the party server.</summary>
public sealed class SimulatedClient : ISimulatedClient
{
    readonly SimulatorMask mask;

    public SimulatedClient(string name, bool spectator, Uri server, int? ntpPort, string dataRoot, string packagedData, bool nameThePlayer = true, IReadOnlyList<Uri> otherNodes = null)
    {
        Name = name;
        IsSpectator = spectator;
        var folder = FolderOf(dataRoot, name);
        Directory.CreateDirectory(folder);
        Hosted = new HostedClient(name, spectator ? ClientKind.BigScreen : ClientKind.Phone, folder);
        var context = Hosted.Context;
        context.Folders = new FixedFolders(Path.Combine(folder, "data"), packagedData);
        context.Settings = new ClientSettings(server) { OtherNodes = otherNodes ?? Array.Empty<Uri>() };
        if (ntpPort is int port) context.Settings.Set(NTPTime.NtpPortSetting, port.ToString());
        Compose(nameThePlayer);
        if (spectator) SpectatorManager.Of(context);
        else PlayerManager.Of(context);
        // The mask's colours come from this client's palette.
        using var _ = context.Enter();
        mask = Hosted.Root.Add(new SimulatorMask());
        mask.Visible = false;
    }

    static string FolderOf(string dataRoot, string name) => Path.Combine(dataRoot, name.Replace(' ', '_'));

    /// <summary>The stored preferences of the client of that name, read before the client is made.</summary>
    public static IPreferences PreferencesOf(string dataRoot, string name) =>
        new JsonFilePreferences(Path.Combine(FolderOf(dataRoot, name), "preferences.json"));

    /// <summary>
    /// Every service a client of the desktop window uses: the window's devices, the machine's
    /// network, its role's audio resources and real screens (whose router and popups register
    /// themselves).
    /// </summary>
    void Compose(bool nameThePlayer)
    {
        var context = Hosted.UseWindowDevices().UseSystemNetwork();
        if (IsSpectator)
        {
            SpectatorAudioResources.Install(context);
            BigScreen = new SpectatorInterface(context, Hosted.Root);
        }
        else
        {
            // The simulator names its phones; a phone of its own starts as a new user's would.
            if (nameThePlayer) context.Preferences.SetString(Player.PlayerNamePreference, Name);
            PlayerAudioResources.Install(context);
            Phone = new PlayerInterface(context, Hosted.Root);
        }
    }

    public string Name { get; }
    public bool IsSpectator { get; }
    public HostedClient Hosted { get; }
    public ClientContext Context => Hosted.Context;
    public PlayerInterface Phone { get; private set; }
    public SpectatorInterface BigScreen { get; private set; }
    public bool IsActive { get; private set; }

    /// <summary>The screen shown now, by name.</summary>
    public string Screen => IsSpectator ? BigScreen.CurrentPanel.ToString() : Phone.CurrentPanel.ToString();

    /// <summary>Starts the shell, the sign-in and the loading sequence, on the loading screen.</summary>
    public void Launch()
    {
        using var _ = Context.Enter();
        ApplicationManager.Of(Context).Start();
        Context.Firebase().Start();
        if (IsSpectator) BigScreen.EnablePanel(UI.SpectatorPanel.Loading);
        else Phone.EnablePanel(UI.PlayerPanel.Loading);
        StartupSequence.Of(Context).Show();
    }

    public void SetActive(bool active, bool maskInactive)
    {
        // The simulator calls between the clients' frames; the mask's colours are this client's.
        using var _ = Context.Enter();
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
        try { Context.Firebase().Shutdown(); }
        catch (Exception e) { Log.Warning("Shutting down " + Name + " failed: " + e.Message); }
    }
}
