using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The settings section of the title screen: the total of the downloaded packs, the version line, the server in use, and the ways to the downloads, the credits and another server.</summary>
public sealed class PanelSettings : Panel
{
    readonly ClientContext context;

    public readonly Label VersionLabel;
    public readonly Label TotalSizeLabel;

    /// <summary>The party server this phone uses, so that players on one network can tell they share one.</summary>
    public readonly Label ServerLabel;

    public PanelSettings(ClientContext context) : base("PanelSettings")
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        var buttons = Add(new StackPanel("SettingsButtons", StackDirection.Horizontal) { Spacing = 20 }.WithLayout(Layout.TopBand(100)));
        var downloads = buttons.Add(new Button("ButtonManageDownloads", "Downloads").WithSwatch("Violet").WithLayout(Layout.Sized(610, 0)));
        downloads.Label.WithStyle("Button").WithSwatch("White");
        downloads.Label.Align = TextAlign.Left;
        downloads.Label.Layout = Layout.Fill(new Insets(36, 8, 200, 8));
        downloads.Pressed += ButtonManageDownloads;
        TotalSizeLabel = downloads.Text("TotalSizeLabel", "0.0 MB", "Small", "Sand", Layout.At(Anchor.Right, -30, 0, 180, 60));
        TotalSizeLabel.Align = TextAlign.Right;
        var credits = buttons.Add(new Button("ButtonOpenCredits", "Credits").WithSwatch("Violet").WithLayout(Layout.Sized(290, 0)));
        credits.Label.WithStyle("Button").WithSwatch("White");
        credits.Pressed += ButtonOpenCredits;
        VersionLabel = this.Text("VersionLabel", "", "Small", "Sand", Layout.TopBand(100, 115));
        ServerLabel = this.Text("ServerLabel", "", "Small", "Sand", Layout.At(Anchor.TopLeft, 0, 222, 860, 50));
        ChangeServerButton = Add(new Button("ButtonChangeServer", "Change").WithSwatch("Violet").WithLayout(Layout.At(Anchor.TopRight, 0, 218, 200, 58)));
        ChangeServerButton.Label.WithStyle("Small").WithSwatch("White");
        ChangeServerButton.Pressed += ButtonChangeServer;
    }

    /// <summary>Shown only where the host can start the session over on another server.</summary>
    public readonly Button ChangeServerButton;

    PlayerManager Manager => PlayerManager.Of(context);

    protected override void OnShown()
    {
        base.OnShown();
        Refresh();
        // A pack downloaded while the title is shown (the developer overlay's preload) counts at once.
        MusicPackManager.Of(context).OnMusicPackDownloaded += OnPackDownloaded;
    }

    protected override void OnHidden()
    {
        MusicPackManager.Of(context).OnMusicPackDownloaded -= OnPackDownloaded;
        base.OnHidden();
    }

    void OnPackDownloaded(string id) => Refresh();

    /// <summary>Reads the downloaded packs and the catalogue's version again.</summary>
    public void Refresh()
    {
        using var _ = context.Enter();
        var packs = MusicPackManager.Of(context);
        TotalSizeLabel.Text = SettingsText.TotalSize(packs.GetDownloadedMusicPackMetadatas());
        VersionLabel.Text = SettingsText.VersionLine(AppFacts.VersionText(), packs.GetManifestVersion());
        ServerLabel.Text = "Server " + context.Settings.Server;
        ChangeServerButton.Visible = ServerChoice.Of(context).HostSwitches;
    }

    public void ButtonManageDownloads()
    {
        Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        Manager.Interface.EnablePanel(PlayerPanel.DownloadedPacks);
    }

    /// <summary>The screen that points this phone at another party server.</summary>
    public void ButtonChangeServer()
    {
        Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        Manager.Interface.EnablePanel(PlayerPanel.ServerAddress);
    }

    public void ButtonOpenCredits()
    {
        Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        Manager.Interface.EnablePanel(PlayerPanel.Credits);
    }
}
