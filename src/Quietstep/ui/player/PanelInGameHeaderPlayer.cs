using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The phone's in-game header: the party code and who the MC is, in a light or a dark look.</summary>
public sealed class PanelInGameHeaderPlayer : Element
{
    public const string PreviewCode = "1234";

    readonly Func<IGameClientManager> client;
    public readonly Label GameCodeText;
    public readonly Label YouAreMCLabel;
    public readonly Label GameHostText;

    public PanelInGameHeaderPlayer(string name, bool light, Func<IGameClientManager> client = null) : base(name)
    {
        this.client = client ?? (() => GameClientManager.instance);
        Layout = Layout.TopBand(140, 30, 60);
        var swatch = light ? "White" : "Dark";
        this.Text("GameCodeLabel", "Party", "Small", swatch, Layout.At(Anchor.TopLeft, 0, 0, 300, 56)).Align = TextAlign.Left;
        GameCodeText = this.Text("GameCodeText", "", "Heading", swatch, Layout.At(Anchor.TopLeft, 0, 56, 300, 80));
        GameCodeText.Align = TextAlign.Left;
        YouAreMCLabel = this.Text("YouAreMCLabel", "You are the MC", "Body Bold", swatch, Layout.At(Anchor.TopRight, 0, 56, 560, 80));
        YouAreMCLabel.Align = TextAlign.Right;
        this.Text("GameHostLabel", "MC", "Small", swatch, Layout.At(Anchor.TopRight, 0, 0, 560, 56)).Align = TextAlign.Right;
        GameHostText = this.Text("GameHostText", "", "Body Bold", swatch, Layout.At(Anchor.TopRight, 0, 56, 560, 80));
        GameHostText.Align = TextAlign.Right;
    }

    protected override void OnShown() => Refresh();

    /// <summary>Gives every text of the header the swatch, to stay readable on a changing background.</summary>
    public void SetTextSwatch(string swatch)
    {
        foreach (var label in Descendants().OfType<Label>()) label.SetSwatch(swatch);
    }

    // Cheap enough to follow every change of the MC or of the MC's record by looking each frame.
    protected internal override void Update(FrameTime frame) => Refresh();

    public void Refresh()
    {
        var manager = client() as GameClientManager;
        if (manager == null || !manager.IsInParty())
        {
            GameCodeText.Text = PreviewCode;
            YouAreMCLabel.Visible = true;
            GameHostText.Visible = false;
            return;
        }
        GameCodeText.Text = manager.PartyId;
        var isMc = manager.IsHost();
        YouAreMCLabel.Visible = isMc;
        GameHostText.Visible = !isMc;
        if (!isMc) GameHostText.Text = PlayerNames.Display(manager.GetHostName());
    }
}
