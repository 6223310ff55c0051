using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The plain screen shown before the first phase, and while a phone waits for its music.</summary>
public sealed class PanelWaitBeforeGame : Panel
{
    public PanelWaitBeforeGame(float width, PanelInGameDescription description) : base("PanelWaitBeforeGame")
    {
        this.Background("Background", "Dark");
        this.Text("WaitingText", "Get your headphones on\u2026", "Title", "White", Layout.At(Anchor.Center, 0, 0, width - 120, 300));
        var dot = Add(new Shape("WaitingDot", ShapeKind.Pill).WithSwatch("Mint").WithLayout(Layout.At(Anchor.Center, 0, 240, 60, 60)));
        dot.AddBehaviour(new UIMoveOnSinus { Distance = 20, Speed = 4 });
        Add(description);
    }
}
