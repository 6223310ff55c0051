/*
 * Offers the big screen's entry choices through three button bars, of which ShowBar leaves one
 * visible. The constructor ties each button to a key and a public method; these methods swap bars,
 * go to another screen through Router, or act on the displays or the application. Each showing
 * starts again at the title bar.
 */
using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>The big screen's title: one of three button bars (title, options, quit) and the version.</summary>
public sealed class PanelTitleSpectator : EntryScreenSpectator
{
    public readonly Panel TitleBar, OptionsBar, QuitBar;
    public readonly Label VersionLabel;

    /// <summary>
    /// A lookup run at the press, not a screen, so this screen can be built before the join screen
    /// exists.
    /// </summary>
    readonly Func<PanelJoinGameSpectator> join;

    public PanelTitleSpectator(ClientContext context, Func<PanelJoinGameSpectator> join) : base("PanelTitleSpectator", context)
    {
        this.join = join;
        TitleMark.Add(this, 30, 190);
        this.Text("GameName", "Quietstep", "Display", "White", Layout.TopBand(200, 220, 100));
        this.Text("Tagline", "The silent dance party game", "Heading", "Sand", Layout.TopBand(90, 430, 100));
        VersionLabel = this.Text("VersionLabel", "", "Small", "Sand", Layout.At(Anchor.BottomRight, -40, -30, 700, 50));
        VersionLabel.Align = TextAlign.Right;

        // C and Escape are bound in more than one bar, so a key has a single meaning on screen
        // only while one bar is visible.
        TitleBar = Bar("TitleBar");
        AddKeyButton(TitleBar, "ButtonCreateNewGame", Key.C, "Create party", ButtonCreateNewGame, Layout.Sized(440, 0));
        AddKeyButton(TitleBar, "ButtonJoinGame", Key.J, "Join party", ButtonJoinGame, Layout.Sized(400, 0));
        AddKeyButton(TitleBar, "ButtonOpenOptions", Key.O, "Options", ButtonOpenOptions, Layout.Sized(360, 0));
        AddKeyButton(TitleBar, "ButtonOpenQuit", Key.Escape, "Quit", ButtonOpenQuit, Layout.Sized(320, 0));

        OptionsBar = Bar("OptionsBar");
        AddKeyButton(OptionsBar, "ButtonToggleDisplay", Key.D, "Next display", ButtonToggleDisplay, Layout.Sized(460, 0));
        AddKeyButton(OptionsBar, "ButtonOpenCredits", Key.C, "Credits", ButtonOpenCredits, Layout.Sized(360, 0));
        AddKeyButton(OptionsBar, "OptionsButtonBackToTitleButtons", Key.Escape, "Back", ButtonBackToTitleButtons, Layout.Sized(320, 0));

        QuitBar = Bar("QuitBar");
        AddKeyButton(QuitBar, "ButtonQuit", Key.Enter, "Quit Quietstep", ButtonQuit, Layout.Sized(480, 0));
        AddKeyButton(QuitBar, "QuitButtonBackToTitleButtons", Key.Escape, "Back", ButtonBackToTitleButtons, Layout.Sized(320, 0));
    }

    /// <summary>
    /// The bars share one place and size. The title bar is the fullest: 440 + 400 + 360 + 320 plus
    /// three gaps of 30 make 1610 of the 1700 units, so a wider button there soon runs out of room.
    /// </summary>
    Panel Bar(string name) => Add(new StackPanel(name, StackDirection.Horizontal) { Spacing = 30 }.WithLayout(Layout.At(Anchor.Bottom, 0, -200, 1700, 110)));


    protected override void OnShown()
    {
        base.OnShown();
        // Without this, coming back from the credits would still show the options bar they were
        // opened from.
        ShowBar(TitleBar);
        // VersionText takes no context, so this client's is entered around the call and left when
        // the method ends.
        using var _ = Context.Enter();
        VersionLabel.Text = AppFacts.VersionText();
    }

    void ShowBar(Panel bar)
    {
        TitleBar.Visible = bar == TitleBar;
        OptionsBar.Visible = bar == OptionsBar;
        QuitBar.Visible = bar == QuitBar;
    }

    public void ButtonCreateNewGame()
    {
        // The join screen is made visible first and then asked to create the party, so the attempt
        // runs with that screen already up. If the lookup gives null, only the switch happens.
        Router.EnablePanel(SpectatorPanel.Join);
        join()?.TryToCreateNewParty();
    }

    public void ButtonJoinGame()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(SpectatorPanel.Join);
    }

    public void ButtonOpenOptions()
    {
        Play(InterfaceSound.ButtonDefault);
        ShowBar(OptionsBar);
    }

    public void ButtonOpenQuit()
    {
        Play(InterfaceSound.ButtonDefault);
        ShowBar(QuitBar);
    }

    public void ButtonToggleDisplay()
    {
        var displays = Context.Get<IDisplays>();
        // With no display service, or a single display, there is nowhere to move to, so the press
        // is answered by the unable sound alone.
        if (displays == null || displays.Count < 2)
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        displays.MoveToNextDisplay();
    }

    public void ButtonOpenCredits()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(SpectatorPanel.Credits);
    }

    public void ButtonBackToTitleButtons()
    {
        Play(InterfaceSound.ButtonDefault);
        ShowBar(TitleBar);
    }

    public void ButtonQuit() => ApplicationLifetime.Of(Context).Quit();
}
