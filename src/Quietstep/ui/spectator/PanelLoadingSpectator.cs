/*
 * Builds its whole content once in the constructor: a background, the game's name and a rounded
 * square that a UIImageRotator behaviour animates. The panel itself has no state to refresh and
 * takes no context.
 */
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>The big screen's loading screen; it shows no status text.</summary>
public sealed class PanelLoadingSpectator : Panel
{
    public PanelLoadingSpectator() : base("PanelLoadingSpectator")
    {
        this.Background("Background", "Witch");
        this.Text("GameName", "Quietstep", "Display", "White", Layout.At(Anchor.Center, 0, -80, 1400, 200));
        var spinner = Add(new Shape("Spinner", ShapeKind.RoundedRectangle) { CornerRadius = 20 }.WithSwatch("Mint").WithLayout(Layout.At(Anchor.Center, 0, 150, 90, 90)));
        spinner.AddBehaviour(new UIImageRotator());
    }
}
