using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>Who made the game.</summary>
public sealed class PanelCreditsSpectator : EntryScreenSpectator
{
    public PanelCreditsSpectator(ClientContext context) : base("PanelCreditsSpectator", context)
    {
        this.Text("CreditsTitle", "Credits", "Display", "White", Layout.TopBand(180, 120, 100));
        this.Text("CreditsText",
            "Quietstep\nGame, music and sound: the Quietstep team\nVoices: espeak-ng\nDrawing: raylib",
            "Heading", "Sand", Layout.TopBand(500, 360, 200));
        AddKeyButton(this, "ButtonBack", Key.Escape, "Back", ButtonBack, Layout.At(Anchor.BottomLeft, 100, -80, 320, 110));
    }

    public void ButtonBack()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(SpectatorPanel.Title);
    }
}
