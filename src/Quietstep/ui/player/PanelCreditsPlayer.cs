/*
 * Shows the game's name and a scrolling credits text, with a Back button that leads to the title
 * panel. The constructor builds the fixed layout with an empty credits label, and OnShown fills
 * it.
 */
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>Who made the game and what it is built with.</summary>
public sealed class PanelCreditsPlayer : EntryScreenPlayer
{
    public readonly Label CreditsLabel;

    public PanelCreditsPlayer(ClientContext context) : base("PanelCreditsPlayer", context)
    {
        this.Text("CreditsTitle", "Credits", "Title", "Dark", Layout.TopBand(140, 100, 60));
        this.Text("CreditsGameName", "Quietstep", "Heading", "Purple", Layout.TopBand(90, 250, 60));
        // The insets leave room for the headings above and the Back button below.
        var scroll = Add(new ScrollList("CreditsScroll").WithLayout(Layout.Fill(new Insets(70, 360, 70, 200))));
        CreditsLabel = scroll.Add(new Label("CreditsText", "").WithStyle("Body").WithSwatch("Dark").WithLayout(Layout.Sized(0, 1300)));
        CreditsLabel.Align = TextAlign.Left;
        CreditsLabel.VerticalAlign = VerticalAlign.Top;
        AddButton(this, "ButtonBack", "Back", ButtonBack, Layout.BottomBand(120, 40, 60), "Violet");
    }

    protected override void OnShown()
    {
        base.OnShown();
        // Built from the context on each showing, so the label is empty until the first one.
        CreditsLabel.Text = CreditsText.Build(Context);
    }

    public override void ButtonBack()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.Title);
    }
}
