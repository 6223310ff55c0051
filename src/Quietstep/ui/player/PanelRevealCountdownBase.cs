using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The seconds until the reveal, with a label that says who is about to be revealed.</summary>
public abstract class PanelRevealCountdownBase : InGameScreen
{
    public readonly Label LabelText;
    public readonly Label CountdownText;

    DateTime target;

    protected PanelRevealCountdownBase(string name, Func<IGameClientManager> client, float width) : base(name, client)
    {
        this.Background("Background", "Witch");
        LabelText = this.Text("LabelText", "", "Title", "White", Layout.At(Anchor.Center, 0, -300, width - 120, 200));
        CountdownText = this.Text("CountdownText", "", "Counter", "White", Layout.At(Anchor.Center, 0, 20, 700, 420));
    }

    protected override void Showing()
    {
        // Set on every showing, so that no Game's label stays behind for the next.
        LabelText.Text = Client == null ? "" : Mode.GetRevealCountdownLabel(Client);
        target = Rounds?.GetRoundSegmentFromThisRound(RoundManager.InGameState.RevealCountdown, false)?.VisualEndTime ?? Now;
    }

    protected override void Tick() => CountdownText.Text = Countdowns.Format(Math.Max(0, (int)Math.Ceiling((target - Now).TotalSeconds)));
}

public sealed class PanelRevealCountdownPlayer : PanelRevealCountdownBase
{
    public PanelRevealCountdownPlayer(Func<IGameClientManager> client = null) : base("PanelRevealCountdownPlayer", client, 1080)
    {
        Add(new PanelInGameHeaderPlayer("PanelInGameHeaderLight", true, client));
        Add(PanelInGameDescription.ForPlayer());
    }
}
