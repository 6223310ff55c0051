/*
 * Shows the start-up sequence's current state text by reading it again on each update, so the
 * sequence does not have to notify the screen of changes.
 */
using Quietstep.Startup.Sequence;
using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Startup;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The phone's loading screen: the name of the game and what the start-up is doing now.</summary>
public sealed class PanelLoadingPlayer : Panel
{
    public readonly Label LoadingStateText;

    public PanelLoadingPlayer() : base("PanelLoadingPlayer")
    {
        this.Background("Background", "Witch");
        this.Text("GameName", "Quietstep", "Display", "White", Layout.At(Anchor.Center, 0, -120, 1000, 180));
        var spinner = Add(new Shape("Spinner", ShapeKind.RoundedRectangle) { CornerRadius = 20 }.WithSwatch("Mint").WithLayout(Layout.At(Anchor.Center, 0, 120, 90, 90)));
        spinner.AddBehaviour(new UIImageRotator());
        LoadingStateText = this.Text("LoadingStateText", "", "Body", "Sand", Layout.BottomBand(80, 160, 60));
    }

    protected override void OnShown()
    {
        base.OnShown();
        PlayerStatusBar.Of(ClientContext.Current).Set(StatusBarControlleriOS.StatusBarStyle.Light);
        // Fills the label at once, so that it does not show the text of an earlier moment until
        // the next update.
        Refresh();
    }

    protected internal override void Update(FrameTime frame) => Refresh();

    /// <summary>
    /// Reads through ClientContext.Current because this panel is constructed without a context of
    /// its own, so the right client has to be current when it runs.
    /// </summary>
    void Refresh() => LoadingStateText.Text = StartupSequence.Of(ClientContext.Current).LoadingStateText;
}
