using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>Who made the game and what it is built with.</summary>
public sealed class PanelCreditsSpectator : EntryScreenSpectator
{
    public readonly Label CreditsLabel;

    public PanelCreditsSpectator(ClientContext context) : base("PanelCreditsSpectator", context)
    {
        this.Text("CreditsTitle", "Credits", "Display", "White", Layout.TopBand(160, 70, 100));
        this.Text("CreditsGameName", "Quietstep", "Heading", "Mint", Layout.TopBand(80, 240, 100));
        CreditsLabel = this.Text("CreditsText", "", "Body", "Sand", Layout.Fill(new Insets(160, 350, 160, 220)));
        CreditsLabel.Align = TextAlign.Left;
        CreditsLabel.VerticalAlign = VerticalAlign.Top;
        AddKeyButton(this, "ButtonBack", Key.Escape, "Back", ButtonBack, Layout.At(Anchor.BottomLeft, 100, -60, 320, 110));
    }

    protected override void OnShown()
    {
        base.OnShown();
        CreditsLabel.Text = CreditsText.Build(Context);
    }

    public void ButtonBack()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(SpectatorPanel.Title);
    }
}
