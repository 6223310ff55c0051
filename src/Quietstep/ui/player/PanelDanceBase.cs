using Quietstep.Modes;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The dance: the mode's dance text, the time left until the reveal, and the freeze look while
/// the text says "Freeze!".
/// </summary>
public abstract class PanelDanceBase : InGameScreen
{
    public const string FreezeText = "Freeze!";

    public readonly Panel Background;
    public readonly Element Shapes;
    public readonly Label DanceText;
    public readonly Element TimeLeftPanel;
    public readonly Label TimeLeftLabel;
    public readonly Label TimeLeftText;

    string shownText;

    public DateTime RevealStart { get; private set; }

    /// <summary>Whether the freeze look is on.</summary>
    public bool Frozen { get; private set; }

    /// <summary>How often the look changed since the screen was made.</summary>
    public int LookChanges { get; private set; }

    protected PanelDanceBase(string name, Func<IGameClientManager> client, float width, float height) : base(name, client)
    {
        Background = this.Background("Background", "Dark");
        Shapes = Add(new Element("Shapes"));
        var slots = ShapeSlots(width, height);
        for (var i = 0; i < slots.Length; i++)
        {
            var shape = Shapes.Add(new Image("Shape" + i) { PreserveAspect = true }
                .WithSwatch("Witch").WithLayout(Layout.At(Anchor.TopLeft, slots[i].X, slots[i].Y, ShapeSize, ShapeSize)));
            shape.AddBehaviour(new DanceShapeMotion(this) { Speed = 1.2f + i * 0.3f, Offset = i / 6f });
        }
        var wide = width > height;
        DanceText = this.Text("DanceText", "", "Display", "Purple", Layout.At(Anchor.Center, 0, 0, wide ? 1100 : width - 100, 400));
        TimeLeftPanel = Add(new Element("TimeLeftPanel").WithLayout(wide ? Layout.At(Anchor.Bottom, 0, -120, 900, 200) : Layout.BottomBand(200, 120, 60)));
        TimeLeftLabel = TimeLeftPanel.Text("TimeLeftLabel", "", "Body", "Purple", Layout.TopBand(70));
        TimeLeftText = TimeLeftPanel.Text("TimeLeftText", "", "Title", "Purple", Layout.BottomBand(120));
    }

    public const float ShapeSize = 200, ShapeDrift = 30;

    /// <summary>
    /// Where the drifting shapes sit: clear of every text and button of the screen even at the
    /// ends of their drift, on the phone in the bands between the header, the dance text and the
    /// time left, on the big screen in the columns beside the dance text.
    /// </summary>
    static System.Numerics.Vector2[] ShapeSlots(float width, float height) => width > height
        ? new System.Numerics.Vector2[] { new(80, 200), new(80, 480), new(80, 760), new(width - 280, 210), new(width - 280, 490), new(width - 280, 770) }
        : new System.Numerics.Vector2[] { new(60, 450), new(440, 470), new(820, 440), new(60, 1250), new(440, 1290), new(820, 1240) };

    protected virtual IEnumerable<Element> InterfaceElements() => new Element[] { DanceText, TimeLeftLabel, TimeLeftText };

    protected override void Showing()
    {
        // The drifting decorations are the Game's own shape.
        foreach (var shape in Shapes.Children.OfType<Image>()) shape.Sprite = new Sprite(Mode.Shape, ShapeSize, ShapeSize);
        TimeLeftPanel.Visible = Mode.ShowDanceTimeLeft;
        TimeLeftLabel.Text = "Round " + RoundNumber + " of " + RoundCount;
        RevealStart = Rounds?.GetCurrentOrNextRoundSegment(RoundManager.InGameState.Dance, false)?.VisualEndTime ?? Now;
        shownText = null;
    }

    protected override void Tick()
    {
        if (TimeLeftPanel.Visible) TimeLeftText.Text = Countdowns.MinutesAndSeconds(Countdowns.WholeSecondsUntil(Now, RevealStart));
        var text = Mode.GetDanceText(Client);
        if (text == shownText) return;
        shownText = text;
        DanceText.Text = text;
        SetLook(text == FreezeText);
    }

    void SetLook(bool freeze)
    {
        Frozen = freeze;
        LookChanges++;
        Background.SetSwatch(freeze ? "Ocean" : "Dark");
        foreach (var shape in Shapes.Children) shape.SetSwatch(freeze ? "Sky" : "Witch");
        foreach (var element in InterfaceElements()) element.SetSwatch(freeze ? "Water" : "Purple");
    }

    /// <summary>Sways the decorative shapes, and holds them still while frozen.</summary>
    sealed class DanceShapeMotion : SineMotion
    {
        readonly PanelDanceBase screen;
        double pausedAt = double.NaN, pausedFor;

        public DanceShapeMotion(PanelDanceBase screen) => this.screen = screen;

        protected override void Apply(double time)
        {
            if (screen.Frozen)
            {
                if (double.IsNaN(pausedAt)) pausedAt = time;
                return;
            }
            if (!double.IsNaN(pausedAt))
            {
                pausedFor += time - pausedAt;
                pausedAt = double.NaN;
            }
            var t = time - pausedFor;
            Element.Rotation = 20 * Sine(t);
            Element.Offset.Y = -ShapeDrift * Sine(t * 0.7);
        }
    }
}
