using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The phone's countdown: it starts dark on a light background and a purple fill sweeps up over
/// the last three seconds; each element turns light once as the fill passes it.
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
        BackgroundFill = Background.Add(new ProgressFill("BackgroundFill") { Direction = FillDirection.BottomToTop }.WithSwatch("Purple"));
        Divider = Add(new Shape("Divider", ShapeKind.Pill).WithSwatch("Sand").WithLayout(Layout.At(Anchor.Top, 0, 520, 600, 10)));
        CountdownRoundLabel = this.Text("CountdownRoundLabel", "", "Heading", "Suede", Layout.At(Anchor.Top, 0, 560, 960, 90));
        HeaderDark = Add(new PanelInGameHeaderPlayer("PanelInGameHeaderDark", false, client));
        HeaderLight = Add(new PanelInGameHeaderPlayer("PanelInGameHeaderLight", true, client));
        Description = Add(PanelInGameDescription.ForPlayer());
    }

    public float Fill => BackgroundFill.Fill;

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
        BackgroundFill.Fill = 0;
        Array.Clear(passed);
    }

    protected override void Tick()
    {
        base.Tick();
        var fill = (float)(1 - TimeLeft / 3);
        BackgroundFill.Fill = Math.Clamp(fill, 0, 1);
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
    }

    bool Passes(int index, float fill, float threshold)
    {
        if (passed[index] || fill <= threshold) return false;
        passed[index] = true;
        return true;
    }
}
