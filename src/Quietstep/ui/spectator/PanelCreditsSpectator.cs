/*
 * Lays out a credits page with two text columns and a Back key button that leads to the title
 * screen. The constructor places the headings and, through Column, two empty labels. OnShown fills
 * both labels, so the text is blank until the first showing.
 */
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>Who made the game and what it is built with.</summary>
public sealed class PanelCreditsSpectator : EntryScreenSpectator
{
    public readonly Label MadeByLabel;
    public readonly Label BuiltWithLabel;

    /// <summary>Both columns, as one text.</summary>
    public string CreditsText => MadeByLabel.Text + "\n\n" + BuiltWithLabel.Text;

    public PanelCreditsSpectator(ClientContext context) : base("PanelCreditsSpectator", context)
    {
        this.Text("CreditsTitle", "Credits", "Display", "White", Layout.TopBand(160, 50, 100));
        this.Text("CreditsGameName", "Quietstep", "Heading", "Mint", Layout.TopBand(80, 210, 100));
        // Two columns, so that the whole text stands clear of the Back button.
        MadeByLabel = Column("CreditsMadeBy", new Layout(new(0, 0), new(0.5f, 1), new(120, 330), new(-40, -200)));
        // The columns meet at half the width with 40 units kept free on each side. Both end 200
        // above the bottom edge, over the Back button, which reaches up to 60 + 110 = 170.
        BuiltWithLabel = Column("CreditsBuiltWith", new Layout(new(0.5f, 0), new(1, 1), new(40, 330), new(-120, -200)));
        AddKeyButton(this, "ButtonBack", Key.Escape, "Back", ButtonBack, Layout.At(Anchor.BottomLeft, 100, -60, 320, 110));
    }

    Label Column(string name, Layout layout)
    {
        var label = this.Text(name, "", "Body", "Sand", layout);
        label.Align = TextAlign.Left;
        label.VerticalAlign = VerticalAlign.Top;
        return label;
    }

    protected override void OnShown()
    {
        base.OnShown();
        // The PlayerScreens prefix is needed because plain CreditsText means this class's own
        // string property here.
        MadeByLabel.Text = PlayerScreens.CreditsText.MadeBy(Context);
        BuiltWithLabel.Text = PlayerScreens.CreditsText.BuiltWith();
    }

    public void ButtonBack()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(SpectatorPanel.Title);
    }
}
