using Quietstep.Modes;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The countdown before each dance: a title, the round label and a large seconds counter.</summary>
public abstract class PanelCountdownBase : InGameScreen
{
    public readonly Panel Background;
    public readonly Label TitleText;
    public readonly Label CountdownText;

    /// <summary>The start of the dance this countdown runs to.</summary>
    public DateTime Target { get; private set; }

    /// <summary>Seconds left until the dance, as of the last frame.</summary>
    public double TimeLeft { get; private set; }

    protected PanelCountdownBase(string name, Func<IGameClientManager> client, float width, string backgroundSwatch) : base(name, client)
    {
        Background = this.Background("Background", backgroundSwatch);
        TitleText = this.Text("TitleText", "", "Title", "White", Layout.At(Anchor.Top, 0, 290, width - 120, 220));
        CountdownText = this.Text("CountdownText", "", "Counter", "White", Layout.At(Anchor.Center, 0, 60, 700, 420));
    }

    protected override void Showing()
    {
        TitleText.Text = Mode.ShowDanceTextDuringCountdown ? Mode.GetDanceText(Client) : "Get ready\u2026";
        Target = DanceTarget();
    }

    protected override void Tick()
    {
        TimeLeft = Math.Abs((Now - Target).TotalSeconds);
        CountdownText.Text = Countdowns.Format(Countdowns.WholeSecondsBetween(Now, Target));
    }

    protected string RoundStartsIn() => "Round " + RoundNumber + " of " + RoundCount + " starts in";
}
