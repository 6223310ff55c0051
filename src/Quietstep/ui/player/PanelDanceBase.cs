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
        var random = new Random(7);
        for (var i = 0; i < 6; i++)
        {
            var shape = Shapes.Add(new Shape("Shape" + i, i % 2 == 0 ? ShapeKind.Pill : ShapeKind.RoundedRectangle)
                .WithSwatch("Witch").WithLayout(Layout.At(Anchor.TopLeft, random.Next(40, (int)width - 240), random.Next(200, (int)height - 300), 200, 200)));
            shape.AddBehaviour(new DanceShapeMotion(this) { Speed = 1.2f + i * 0.3f, Offset = i / 6f });
        }
        DanceText = this.Text("DanceText", "", "Display", "Purple", Layout.At(Anchor.Center, 0, 0, width - 100, 400));
        TimeLeftPanel = Add(new Element("TimeLeftPanel").WithLayout(Layout.BottomBand(200, 120, 60)));
        TimeLeftLabel = TimeLeftPanel.Text("TimeLeftLabel", "", "Body", "Purple", Layout.TopBand(70));
        TimeLeftText = TimeLeftPanel.Text("TimeLeftText", "", "Title", "Purple", Layout.BottomBand(120));
    }

    protected virtual IEnumerable<Element> InterfaceElements() => new Element[] { DanceText, TimeLeftLabel, TimeLeftText };

    protected override void Showing()
    {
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
            Element.Offset.Y = -30 * Sine(t * 0.7);
        }
    }
}
