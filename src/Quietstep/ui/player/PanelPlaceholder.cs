using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Stands in for a screen that is not built yet: it says which screen it is and, in the
/// simulator, which keys drive the party, and nothing more.
/// </summary>
public sealed class PanelPlaceholder : Panel
{
    /// <summary>The simulator's keys, shown while it runs.</summary>
    public string KeysHint = "";

    public readonly Label ScreenName;
    public readonly Label Keys;

    public PanelPlaceholder(string screenName, float width) : base("Panel" + screenName)
    {
        this.Background("Background", "Grey");
        ScreenName = this.Text("ScreenName", screenName, "Title", "White", Layout.At(Anchor.Center, 0, -80, width - 100, 140));
        this.Text("NotBuilt", "(screen not built yet)", "Body", "Sand", Layout.At(Anchor.Center, 0, 30, width - 100, 70));
        Keys = this.Text("Keys", "", "Small", "White", Layout.BottomBand(260, 60, 40));
    }

    protected override void OnShown()
    {
        base.OnShown();
        Keys.Text = KeysHint;
    }
}
