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
        if (Mode.Mode is GameMode.Fakers or GameMode.FakersPlus)
            LabelText.Text = GameModeFakers.GetFakerAmount(Client.GetInGamePlayerCount()) == 1 ? "Faker is revealed in" : "Fakers are revealed in";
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
