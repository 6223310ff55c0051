/*
 * Shows a plain placeholder with a screen name, a note and a Continue button. Continue and Back
 * both open the title, but only Continue plays the button sound.
 */
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>Stands in for the seasonal pack screen until it is built, with its way on to the title.</summary>
public sealed class PanelSeasonalPackStandIn : EntryScreenPlayer
{
    /// <summary>
    /// Passes "PanelSeasonalPack" as its element name, the same one PanelSeasonalPack uses, rather
    /// than its own class name.
    /// </summary>
    public PanelSeasonalPackStandIn(ClientContext context) : base("PanelSeasonalPack", context)
    {
        this.Background("StandInBackground", "Grey");
        this.Text("ScreenName", "SeasonalPack", "Title", "White", Layout.At(Anchor.Center, 0, -80, 980, 140));
        this.Text("NotBuilt", "(screen not built yet)", "Body", "Sand", Layout.At(Anchor.Center, 0, 30, 980, 70));
        AddButton(this, "ButtonContinue", "Continue", ButtonContinue, Layout.BottomBand(150, 240, 80), "Mint", "Dark");
    }

    public void ButtonContinue()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.Title);
    }

    public override void ButtonBack() => Router.EnablePanel(PlayerPanel.Title);
}
