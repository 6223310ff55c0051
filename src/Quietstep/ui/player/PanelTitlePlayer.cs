/*
 * Builds the phone's title menu and sends each button to another screen, an external page or the
 * share function. Screen changes go through Router, and outside links through the IExternalLinks
 * service. Each showing starts the title music and then, if the required version is not met, may
 * ask the player to update.
 */
using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The title screen: play, plan a party, preview, seasonal packs, the store, sharing and the makers' pages.</summary>
public sealed class PanelTitlePlayer : EntryScreenPlayer
{
    /// <summary>The update question is asked at most once in a run.</summary>
    public bool hasShownOutdatedVersionPopup;

    public PanelTitlePlayer(ClientContext context) : base("PanelTitlePlayer", context)
    {
        this.Background("TitleBackground", "Witch");
        TitleMark.Add(this, 50, 220);
        this.Text("GameName", "Quietstep", "Display", "White", Layout.TopBand(200, 260, 60));
        this.Text("Tagline", "The silent dance party game", "Body", "Sand", Layout.TopBand(80, 470, 60));
        // The six buttons take 150 + 5 × 120 = 750 and the five gaps 5 × 24 = 120, so 870 of the
        // band's 900 is used; another row needs a taller band.
        var menu = Add(new StackPanel("Menu") { Spacing = 24 }.WithLayout(Layout.MiddleBand(900, 100, 120)));
        AddButton(menu, "ButtonPlay", "Play", ButtonPlay, Layout.Sized(0, 150), "Mint", "Dark");
        AddButton(menu, "ButtonPlan", "Plan a party", ButtonPlan, Layout.Sized(0, 120), "Violet");
        AddButton(menu, "ButtonPreview", "Preview", ButtonPreview, Layout.Sized(0, 120), "Violet");
        AddButton(menu, "ButtonSeasonalPacks", "Seasonal packs", ButtonSeasonalPacks, Layout.Sized(0, 120), "Violet");
        AddButton(menu, "ButtonShareDownloadLink", "Share the game", ButtonShareDownloadLink, Layout.Sized(0, 120), "Purple");
        AddButton(menu, "ButtonOpenStore", "Rate us", ButtonOpenStore, Layout.Sized(0, 120), "Purple");
        // Two buttons of 450 and a gap of 20 make 920, which is the 1080 screen width less a
        // margin of 80 on each side.
        var links = Add(new StackPanel("Links", StackDirection.Horizontal) { Spacing = 20 }.WithLayout(Layout.BottomBand(80, 16, 80)));
        AddButton(links, "ButtonSignUpToNewsletter", "Newsletter", ButtonSignUpToNewsletter, Layout.Sized(450, 0), "Witch", "Sand");
        AddButton(links, "ButtonPrivacyPolicy", "Privacy policy", ButtonPrivacyPolicy, Layout.Sized(450, 0), "Witch", "Sand");
        Settings = Add(new PanelSettings(context).WithLayout(Layout.BottomBand(220, 160, 90)));
    }

    /// <summary>The settings section: downloads, credits, version.</summary>
    public PanelSettings Settings { get; }

    /// <summary>
    /// Looked up at each use, so the service need not be registered when the screen is constructed.
    /// </summary>
    IExternalLinks Links => Context.Require<IExternalLinks>();

    protected override void OnShown()
    {
        base.OnShown();
        // Comes before the version check, whose early return would otherwise skip the music.
        Manager.Audio?.PlayLobbyMusic(PlayerAudio.LobbyMusic.Title);
        // The version is checked at every showing until the question has been asked. If it is met
        // at the first showing and not at the second, the popup comes at the second and stays away
        // from the third on.
        if (RequiredVersionMet || hasShownOutdatedVersionPopup) return;
        var store = ApplicationManager.storeName;
        // Agreeing runs the same ButtonOpenStore as the "Rate us" button, while "Maybe later" has
        // no action of its own.
        Popups.AddQuestionPopup("you-need-to-update",
            "This version of Quietstep is outdated. Update the app through " + store + " to join or create a game!",
            ButtonOpenStore, null, "Open " + store, "Maybe later");
        hasShownOutdatedVersionPopup = true;
    }

    public void ButtonPlay()
    {
        Play(InterfaceSound.ButtonDefault);
        // Join is not opened here: the router hands this action to the name entry screen, which
        // runs it once a name is confirmed.
        Router.EnablePanel(PlayerPanel.EnterName, () => Router.EnablePanel(PlayerPanel.Join));
    }

    public void ButtonPlan()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.Plan);
    }

    public void ButtonPreview()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.PreviewContent);
    }

    public void ButtonSeasonalPacks()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.SeasonalPacks);
    }

    public void ButtonOpenStore()
    {
        Play(InterfaceSound.ButtonDefault);
        Links.OpenUrl(TitleLinks.StorePage(Context));
    }

    public void ButtonShareDownloadLink()
    {
        Play(InterfaceSound.ButtonDefault);
        Links.Share(TitleLinks.ShareText(Context, "\r\n"));
    }

    /// <summary>
    /// Opens the page without the button sound that the menu buttons play, as does
    /// ButtonPrivacyPolicy.
    /// </summary>
    public void ButtonSignUpToNewsletter() => Links.OpenUrl(TitleLinks.NewsletterPage(Context));

    public void ButtonPrivacyPolicy() => Links.OpenUrl(TitleLinks.PrivacyPolicyPage(Context));

    /// <summary>The back key on the title leaves the application (a phone would go to the background).</summary>
    public override void ButtonBack() => ApplicationLifetime.Of(Context).Quit();
}
