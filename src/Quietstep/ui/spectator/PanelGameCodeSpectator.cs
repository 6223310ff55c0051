/*
 * Shows the party code as a header sentence and as separate large characters, with a decorative
 * circle moving around the card behind them. OnShown reads the code once from the manager and
 * fills the labels. Update then polls the player count each frame, opens the lobby as soon as it
 * is above zero, and until then swaps the circle's place in the child order of decorations.
 */
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>The new party's code, large enough to read across the room, until the first player joins.</summary>
public sealed class PanelGameCodeSpectator : EntryScreenSpectator
{
    public readonly Label Header;
    public readonly Label[] CodeLabels = new Label[4];
    public readonly Shape Circle;
    readonly UIMoveOnSinus circleMotion;
    readonly Element decorations;

    public PanelGameCodeSpectator(ClientContext context) : base("PanelGameCodeSpectator", context)
    {
        decorations = Add(new Element("Decorations").WithLayout(Layout.Fill()));
        Circle = decorations.Add(new Shape("DecorativeCircle", ShapeKind.Pill).WithSwatch("Violet").WithLayout(Layout.At(Anchor.Center, 640, -160, 360, 360)));
        circleMotion = Circle.AddBehaviour(new UIMoveOnSinus { Distance = 40, Speed = 1.2f });
        decorations.Add(new Shape("CodeCard", ShapeKind.RoundedRectangle) { CornerRadius = 60 }.WithSwatch("Dark").WithLayout(Layout.At(Anchor.Center, 0, 120, 1240, 460)));
        Header = this.Text("Header", "", "Title", "White", Layout.TopBand(200, 110, 160));
        for (var i = 0; i < CodeLabels.Length; i++)
        {
            // Centres fall at -450, -150, 150 and 450; at 280 wide, neighbours keep a gap of 20.
            CodeLabels[i] = this.Text("CodeLabel" + i, "", "Counter", "White", Layout.At(Anchor.Center, -450 + i * 300, 120, 280, 420));
        }
    }

    public static string HeaderText(string partyCode)
    {
        var purple = ColorSwatchData.Default.SwatchColors[ColorSwatchData.Default.IndexOf(ColorSwatchData.Default.IdOf("Purple"))];
        // The x2 format pads each channel to two digits, so 10 becomes 0a and the tag keeps six
        // hex digits.
        var hex = Rgba.Byte(purple.R).ToString("x2") + Rgba.Byte(purple.G).ToString("x2") + Rgba.Byte(purple.B).ToString("x2");
        return "Join party <color=#" + hex + ">" + partyCode + "</color> in the Quietstep app on your phone.";
    }

    protected override void OnShown()
    {
        base.OnShown();
        var code = Manager.GetPartyId() ?? "";
        Header.Text = HeaderText(code);
        // A code shorter than four leaves the remaining labels blank; only the first four
        // characters of a longer one appear here.
        for (var i = 0; i < CodeLabels.Length; i++) CodeLabels[i].Text = i < code.Length ? code[i].ToString() : "";
        Log.Info("Party code shown: " + code);
    }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        if (Manager.GetPlayerCount() > 0)
        {
            Router.EnablePanel(SpectatorPanel.Lobby);
            return;
        }
        // The circle passes behind the card at its lowest and in front of it at its highest.
        var s = circleMotion.GetSinusPosition();
        // The check on the child order makes the move happen once per swing, not on each frame
        // beyond the threshold.
        if (s <= -0.95f && decorations.Children[0] != Circle) MoveCircle(front: false);
        else if (s >= 0.95f && decorations.Children[^1] != Circle) MoveCircle(front: true);
    }

    public bool IsCircleInFront => decorations.Children[^1] == Circle;

    void MoveCircle(bool front)
    {
        if (front)
        {
            Circle.BringToFront();
            return;
        }
        // Bringing the others forward one by one leaves the circle first and keeps their own
        // order. ToList takes a snapshot, since BringToFront reorders the children being read.
        var others = decorations.Children.Where(c => c != Circle).ToList();
        foreach (var o in others) o.BringToFront();
    }
}
