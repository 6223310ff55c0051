/*
 * Counts down the running game for a player who has to wait: the constructor lays out the fixed
 * texts and an empty label, and Tick rewrites that label from the rounds' end time.
 */
using Quietstep.Modes;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>Shown to a player who joined while a game runs: how long until it ends and they can play.</summary>
public sealed class PanelMidgameLobby : InGameScreen
{
    public readonly Label GameProgress;

    public PanelMidgameLobby(Func<IGameClientManager> client = null) : base("PanelMidgameLobby", client)
    {
        this.Background("Background", "Witch");
        this.Text("Title", "A game is in progress", "Title", "White", Layout.At(Anchor.Center, 0, -200, 960, 200));
        this.Text("GameProgressLabel", "You can join in when it ends in", "Body", "Sand", Layout.At(Anchor.Center, 0, 0, 960, 80));
        GameProgress = this.Text("GameProgress", "", "Display", "White", Layout.At(Anchor.Center, 0, 150, 600, 180));
        Add(new PanelInGameHeaderPlayer("PanelInGameHeaderLight", true, client));
    }

    protected override void Tick()
    {
        var end = Rounds?.GameEndTime ?? Now;
        // Whole seconds, cut and not rounded: 90.7 seconds left gives 90. A past end gives 0, and
        // so does a missing one, since Now then stands in for it.
        var left = Math.Max(0, (int)(end - Now).TotalSeconds);
        GameProgress.Text = Countdowns.MinutesAndSeconds(left);
    }
}
