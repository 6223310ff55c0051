/*
 * Shows the round objective before a dance and counts down to it. Showing fills the title and
 * round line and stores the target time once; each Tick then rewrites the remaining time from Now
 * and that stored target. The player subclass fixes the width at 1080 and adds the header and
 * description.
 */
using Quietstep.Modes;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The round's objective: the mode's title for this client and the seconds until the dance.</summary>
public abstract class PanelRoundObjectiveBase : InGameScreen
{
    public readonly Label Title;
    public readonly Label RoundLabel;
    public readonly Label TimeLeft;

    /// <summary>
    /// Set in Showing and read by Tick, so Showing has to run first.
    /// </summary>
    DateTime target;

    protected PanelRoundObjectiveBase(string name, Func<IGameClientManager> client, float width) : base(name, client)
    {
        this.Background("Background", "Dark");
        Title = this.Text("Title", "", "Display", "White", Layout.At(Anchor.Center, 0, -120, width - 120, 500));
        RoundLabel = this.Text("RoundLabel", "", "Heading", "Sand", Layout.At(Anchor.Bottom, 0, -260, width - 120, 90));
        TimeLeft = this.Text("TimeLeft", "", "Display", "White", Layout.At(Anchor.Bottom, 0, -100, 400, 160));
    }

    protected override void Showing()
    {
        Title.Text = Mode.GetRoundObjectiveTitle(Client);
        RoundLabel.Text = "Round " + RoundNumber + " of " + RoundCount + " starts in";
        target = DanceTarget();
    }

    /// <summary>
    /// Works the remaining time out afresh from the clock instead of counting down a number, so
    /// late or missed ticks cause no drift.
    /// </summary>
    protected override void Tick() => TimeLeft.Text = Countdowns.Format(Countdowns.WholeSecondsBetween(Now, target));
}

public sealed class PanelRoundObjectivePlayer : PanelRoundObjectiveBase
{
    public PanelRoundObjectivePlayer(Func<IGameClientManager> client = null) : base("PanelRoundObjectivePlayer", client, 1080)
    {
        Add(new PanelInGameHeaderPlayer("PanelInGameHeaderLight", true, client));
        Add(PanelInGameDescription.ForPlayer());
    }
}
