/*
 * Shows the first-run pages one at a time, then hands over to the seasonal pack or the title
 * screen. The constructor builds the pages hidden, with the video page at index 0 and one page for
 * each TextPages entry after it; currentPanel is the index of the page in view. OnShown restarts
 * at page 0 with the video sound state, ButtonContinue moves forward and ButtonBack moves back as
 * far as page 1. VideoContainer.Visible doubles as the flag that the change to the lobby sound
 * state is still to come.
 */
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The first-run introduction: a page that would play the introduction video (a still on the
/// desktop, which plays no video), then pages on the game, headphones, the MC and a round.
/// </summary>
public sealed class PanelIntroductionPlayer : EntryScreenPlayer
{
    static readonly (string Title, string Text)[] TextPages =
    {
        ("A silent dance party", "Everyone dances to music only they can hear. Some of you hear something different\u2026 find out who!"),
        ("Headphones on", "Every player needs a phone and headphones or earbuds. The music starts at the same moment on every phone."),
        ("The MC", "One player is the MC: the MC picks the Game and the Music\u00a0Pack and gets everyone ready."),
        ("How a round goes", "Listen to your task, dance when the countdown ends, then point out who was who at the reveal."),
    };

    readonly List<Panel> pages = new();
    public readonly Panel VideoContainer;
    public int currentPanel;

    public PanelIntroductionPlayer(ClientContext context) : base("PanelIntroductionPlayer", context)
    {
        this.Background("IntroductionBackground", "Witch");
        var video = AddPage("PageVideo");
        VideoContainer = video.Add(new Panel("VideoContainer") { CornerRadius = 40 }.WithSwatch("Purple").WithLayout(Layout.At(Anchor.Center, 0, -200, 900, 900)));
        // No video on the desktop: a still of dancers stands in for it.
        var still = VideoContainer.Add(new Shape("VideoStill", ShapeKind.Pill).WithSwatch("Mint").WithLayout(Layout.At(Anchor.Center, 0, 0, 420, 420)));
        still.AddBehaviour(new UIScaleOnSinus { ScaleDelta = 0.05f });
        VideoContainer.Visible = false;
        video.Text("VideoTitle", "Quietstep", "Display", "White", Layout.At(Anchor.Center, 0, 380, 1000, 160));
        // The video page was added first, so text i lands at index i + 1: four texts give five
        // pages, and Page1 to Page4 carry their own index in the name.
        for (var i = 0; i < TextPages.Length; i++)
        {
            var page = AddPage("Page" + (i + 1));
            page.Text("PageTitle" + (i + 1), TextPages[i].Title, "Title", "White", Layout.At(Anchor.Center, 0, -300, 960, 200));
            page.Text("PageText" + (i + 1), TextPages[i].Text, "Body", "Sand", Layout.At(Anchor.Center, 0, 0, 900, 360));
        }
        AddButton(this, "ButtonBack", "Back", PressBack, Layout.At(Anchor.BottomLeft, 60, -80, 300, 130), "Witch");
        AddButton(this, "ButtonContinue", "Continue", ButtonContinue, Layout.At(Anchor.BottomRight, -60, -80, 560, 130), "Mint", "Dark");
    }

    public IReadOnlyList<Panel> Pages => pages;
    public bool IsVideoVisible => VideoContainer.Visible;

    /// <summary>
    /// Pages fill the same area on top of each other, so each starts hidden. The order of the calls
    /// is the order in which they are shown.
    /// </summary>
    Panel AddPage(string name)
    {
        var page = Add(new Panel(name).WithLayout(Layout.Fill()));
        page.Visible = false;
        pages.Add(page);
        return page;
    }

    protected override void OnShown()
    {
        base.OnShown();
        currentPanel = 0;
        // The last page stays visible when Continue leaves this screen, so a second showing has to
        // clear it before page 0 appears.
        foreach (var p in pages) p.Visible = false;
        pages[0].Visible = true;
        PrepareVideo();
        var audio = Manager.Audio;
        audio?.PlayLobbyMusic(PlayerAudio.LobbyMusic.Title);
        audio?.TransitionToState(AudioState.Video, 1f);
    }

    /// <summary>The video page shows its container; here the still needs no preparing.</summary>
    public void PrepareVideo() => VideoContainer.Visible = true;

    public void ButtonContinue()
    {
        Play(InterfaceSound.ButtonDefault);
        // On the last of five pages this goes from 4 to 5, which equals pages.Count, so no page is
        // touched and the router call at the end runs.
        currentPanel++;
        if (currentPanel < pages.Count)
        {
            pages[currentPanel - 1].Visible = false;
            pages[currentPanel].Visible = true;
            // Once the container has been hidden, later steps between text pages end here, so the
            // sound change and the showcase shortcut run once per showing.
            if (!VideoContainer.Visible) return;
            VideoContainer.Visible = false;
            Manager.Audio?.TransitionToState(AudioState.Lobby, 1f);
            if (ShowcaseMode) Router.EnablePanel(PlayerPanel.EnterName, () => Router.EnablePanel(PlayerPanel.Join));
            return;
        }
        var seasonal = AsClient(MusicPackManager.IsSeasonalMusicPackActive);
        Router.EnablePanel(seasonal ? PlayerPanel.SeasonalPack : PlayerPanel.Title);
    }

    void PressBack()
    {
        Play(InterfaceSound.ButtonDefault);
        ButtonBack();
    }

    /// <summary>One page back, never back to the video page; only the new page stays shown.</summary>
    public override void ButtonBack()
    {
        // The outer limit matters after the last Continue: from 6 the step back gives 5, which is
        // cut to 4, the last valid index. From 1 it gives 0, which is raised to 1.
        var index = Math.Min(Math.Max(currentPanel - 1, 1), pages.Count - 1);
        foreach (var p in pages) p.Visible = false;
        pages[index].Visible = true;
        currentPanel = index;
    }
}
