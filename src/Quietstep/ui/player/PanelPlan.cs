/*
 * Shows a fixed guide to hosting a party in a scrolling list, above buttons to share the game,
 * open the previews or go back. The constructor turns each entry of Sections into a title label
 * and a text label, so a new entry there is enough to extend the page.
 */
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>What a party needs, on a page that scrolls.</summary>
public sealed class PanelPlan : EntryScreenPlayer
{
    public const float ContentTop = 50;

    /// <summary>
    /// Shown in this order. Titles also name the labels, with spaces removed, so they should
    /// differ: "A big screen" gives "PlanAbigscreenTitle" and "PlanAbigscreenText".
    /// </summary>
    static readonly (string Title, string Text)[] Sections =
    {
        ("Plan a party", "Quietstep is played in one room, with everyone together."),
        ("Phones", "Every player needs a phone with Quietstep. Three players or more make a good party."),
        ("Headphones", "Everyone needs headphones or earbuds. Wired ones keep the music most in step."),
        ("Space", "Room to dance, and to point at each other when the reveal comes."),
        ("A big screen", "Optional: a computer with Quietstep on a television shows the party to the room."),
    };

    public readonly ScrollList Content;

    public PanelPlan(ClientContext context) : base("PanelPlan", context)
    {
        // The bottom inset of 420 keeps the scrolling text clear of the buttons.
        Content = Add(new ScrollList("PlanContent") { Spacing = 30 }.WithLayout(Layout.Fill(new Insets(60, ContentTop, 60, 420))));
        foreach (var (title, text) in Sections)
        {
            Content.Add(new Label("Plan" + title.Replace(" ", "") + "Title", title).WithStyle("Heading").WithSwatch("Dark").WithLayout(Layout.Sized(0, 90)));
            Content.Add(new Label("Plan" + title.Replace(" ", "") + "Text", text).WithStyle("Body").WithSwatch("Leather").WithLayout(Layout.Sized(0, 170)));
        }
        AddButton(this, "ButtonShareDownloadLink", "Share the game", ButtonShareDownloadLink, Layout.BottomBand(120, 240, 60), "Purple");
        AddButton(this, "ButtonOpenPreview", "Preview", ButtonOpenPreview, Layout.At(Anchor.BottomRight, -60, -80, 560, 130), "Mint", "Dark");
        AddButton(this, "ButtonBack", "Back", PressBack, Layout.At(Anchor.BottomLeft, 60, -80, 300, 130), "Witch");
    }

    protected override void OnShown()
    {
        base.OnShown();
        // Each showing starts at the top, wherever the reader left off.
        Content.ScrollTo(0);
    }

    public void ButtonShareDownloadLink()
    {
        Play(InterfaceSound.ButtonDefault);
        Context.Require<IExternalLinks>().Share(TitleLinks.ShareText(Context, "\n"));
    }

    public void ButtonOpenPreview()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.PreviewContent);
    }

    /// <summary>
    /// The on-screen button adds its sound here; ButtonBack itself only changes the panel and stays
    /// silent.
    /// </summary>
    void PressBack()
    {
        Play(InterfaceSound.ButtonDefault);
        ButtonBack();
    }

    public override void ButtonBack() => Router.EnablePanel(PlayerPanel.Title);
}
