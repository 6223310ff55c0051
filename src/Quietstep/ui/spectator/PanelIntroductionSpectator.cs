/*
 * Steps through two full-size pages held in one screen, then goes to the title. Only the Visible
 * flags of the pages record which one is current: OnShown sets them to the first page,
 * ButtonNextPanel swaps them, and ButtonContinue leaves through the router. Both buttons use the
 * Space key, so each handler first checks that its own page is visible.
 */
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>The big screen's introduction: what a party needs, then what this screen does.</summary>
public sealed class PanelIntroductionSpectator : EntryScreenSpectator
{
    public readonly Panel Requirements, SecondPage;

    public PanelIntroductionSpectator(ClientContext context) : base("PanelIntroductionSpectator", context)
    {
        Requirements = Add(new Panel("PageRequirements").WithLayout(Layout.Fill()));
        Requirements.Text("RequirementsTitle", "What you need", "Display", "White", Layout.TopBand(180, 140, 100));
        Requirements.Text("RequirementsText",
            "A phone with Quietstep and headphones or earbuds for every player, and room to dance.",
            "Heading", "Sand", Layout.TopBand(300, 400, 260));
        AddKeyButton(Requirements, "ButtonNextPanel", Key.Space, "Next", ButtonNextPanel, Layout.At(Anchor.BottomRight, -100, -80, 500, 110));

        SecondPage = Add(new Panel("PageBigScreen").WithLayout(Layout.Fill()));
        SecondPage.Text("BigScreenTitle", "The big screen", "Display", "White", Layout.TopBand(180, 140, 100));
        SecondPage.Text("BigScreenText",
            "This screen shows the party code, who is in the party and every round to the whole room. The music plays on the phones.",
            "Heading", "Sand", Layout.TopBand(300, 400, 260));
        AddKeyButton(SecondPage, "ButtonContinue", Key.Space, "Continue", ButtonContinue, Layout.At(Anchor.BottomRight, -100, -80, 500, 110));
    }

    protected override void OnShown()
    {
        base.OnShown();
        // The constructor hides neither page, and a second visit would find the flags as the last
        // one left them, so each showing starts again from the first page.
        Requirements.Visible = true;
        SecondPage.Visible = false;
    }

    public void ButtonNextPanel()
    {
        // Without this check, a call while the second page is up would play the sound again.
        if (!Requirements.Visible) return;
        Play(InterfaceSound.ButtonDefault);
        Requirements.Visible = false;
        SecondPage.Visible = true;
    }

    public void ButtonContinue()
    {
        // Keeps the introduction from being left before the second page has been reached.
        if (!SecondPage.Visible) return;
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(SpectatorPanel.Title);
    }
}
