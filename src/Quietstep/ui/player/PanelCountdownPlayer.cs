using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The phone's countdown: it starts dark on a light background and a purple fill sweeps down
/// over the last three seconds; each element turns light once as the fill passes it. The fill's
/// edge is placed so that it has passed an element exactly when that element turns light, so
/// that light text never stands on the light background.
/// </summary>
public sealed class PanelCountdownPlayer : PanelCountdownBase
{
    /// <summary>Fill level above which each change happens, in the order they happen.</summary>
    public const float StatusBarThreshold = 0.025f, TitleThreshold = 0.4f, DividerThreshold = 0.475f, RoundLabelThreshold = 0.51f, CounterThreshold = 0.56f;

    public readonly ProgressFill BackgroundFill;
    public readonly Shape Divider;
    public readonly Label CountdownRoundLabel;
    public readonly PanelInGameHeaderPlayer HeaderDark;
    public readonly PanelInGameHeaderPlayer HeaderLight;
    public readonly PanelInGameDescription Description;

    readonly bool[] passed = new bool[5];

    public PanelCountdownPlayer(Func<IGameClientManager> client = null) : base("PanelCountdownPlayer", client, 1080, "Sand")
    {
        BackgroundFill = Background.Add(new ProgressFill("BackgroundFill") { Direction = FillDirection.TopToBottom }.WithSwatch("Purple"));
        Divider = Add(new Shape("Divider", ShapeKind.Pill).WithSwatch("Sand").WithLayout(Layout.At(Anchor.Top, 0, 520, 600, 10)));
        CountdownRoundLabel = this.Text("CountdownRoundLabel", "", "Heading", "Suede", Layout.At(Anchor.Top, 0, 560, 960, 90));
        HeaderDark = Add(new PanelInGameHeaderPlayer("PanelInGameHeaderDark", false, client));
        HeaderLight = Add(new PanelInGameHeaderPlayer("PanelInGameHeaderLight", true, client));
        Description = Add(PanelInGameDescription.ForPlayer());
    }

    /// <summary>The sweep's progress: 0 three seconds before the dance, 1 at its start.</summary>
    public float Fill { get; private set; }

    protected override void Showing()
    {
        base.Showing();
        CountdownRoundLabel.Text = RoundStartsIn();
        PlayerStatusBar.Of(ClientContext.Current).Set(StatusBarControlleriOS.StatusBarStyle.Dark);
        HeaderDark.Visible = true;
        HeaderLight.Visible = false;
        Description.SetTextSwatch("Dark");
        TitleText.SetSwatch("Dark");
        Divider.SetSwatch("Sand");
        CountdownRoundLabel.SetSwatch("Suede");
        CountdownText.SetSwatch("Dark");
        Fill = 0;
        BackgroundFill.Fill = 0;
        Array.Clear(passed);
    }

    protected override void Tick()
    {
        base.Tick();
        var fill = (float)(1 - TimeLeft / 3);
        Fill = Math.Clamp(fill, 0, 1);
        if (Passes(0, fill, StatusBarThreshold))
        {
            PlayerStatusBar.Of(ClientContext.Current).Set(StatusBarControlleriOS.StatusBarStyle.Light);
            HeaderLight.Visible = true;
            HeaderDark.Visible = false;
            Description.SetTextSwatch("White");
        }
        if (Passes(1, fill, TitleThreshold)) TitleText.SetSwatch("White");
        if (Passes(2, fill, DividerThreshold)) Divider.SetSwatch("Purple");
        if (Passes(3, fill, RoundLabelThreshold)) CountdownRoundLabel.SetSwatch("White");
        if (Passes(4, fill, CounterThreshold)) CountdownText.SetSwatch("White");
        BackgroundFill.Fill = FilledFraction(Fill);
    }

    /// <summary>
    /// How much of the screen the fill covers at a progress: between the thresholds its edge
    /// moves evenly from one element's bottom to the next one's. It waits above the round label,
    /// which is not light enough to stand on the fill, and passes it in one step as it turns.
    /// </summary>
    float FilledFraction(float fill)
    {
        var area = Background.Rect;
        if (area.Height <= 0) return fill;
        var header = new[] { HeaderDark, HeaderLight, (Element)Description }.SelectMany(h => h.Descendants().OfType<Label>()).Max(TextBottom);
        var title = Math.Max(header, TextBottom(TitleText));
        var divider = Math.Max(title, Divider.Rect.Bottom);
        var roundTop = Math.Max(divider, TextTop(CountdownRoundLabel));
        var round = Math.Max(roundTop, TextBottom(CountdownRoundLabel));
        var counter = Math.Max(round, TextBottom(CountdownText));
        (float At, float Edge)[] knots = fill <= RoundLabelThreshold
            ? new[] { (0f, area.Top), (StatusBarThreshold, header), (TitleThreshold, title), (DividerThreshold, divider), (RoundLabelThreshold, roundTop) }
            : new[] { (RoundLabelThreshold, round), (CounterThreshold, counter), (1f, area.Bottom) };
        var edge = knots[^1].Edge;
        for (var i = 1; i < knots.Length; i++)
        {
            if (fill > knots[i].At) continue;
            var t = (fill - knots[i - 1].At) / (knots[i].At - knots[i - 1].At);
            edge = knots[i - 1].Edge + (knots[i].Edge - knots[i - 1].Edge) * Math.Clamp(t, 0, 1);
            break;
        }
        return Math.Clamp((edge - area.Top) / area.Height, 0, 1);
    }

    /// <summary>Where the label's lines end below, when they overflow its box too.</summary>
    static float TextBottom(Label label) => label.Text.Length == 0 ? label.Rect.Top : Math.Max(label.Rect.Bottom, label.Rect.Center.Y + label.PreferredHeight / 2);

    static float TextTop(Label label) => Math.Min(label.Rect.Top, label.Rect.Center.Y - label.PreferredHeight / 2);

    bool Passes(int index, float fill, float threshold)
    {
        if (passed[index] || fill <= threshold) return false;
        passed[index] = true;
        return true;
    }
}
