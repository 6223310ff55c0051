/*
 * Announces the coming round's Game and counts down to its dance. Showing fills in the name, icon,
 * shape and round text and notes the target time; Tick then rewrites only the time label. The
 * abstract base does all of this, and the player variant supplies its measurements and adds the
 * phone's header and description.
 */
using Quietstep.Modes;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The game's objective: its name, icon and shape, and the seconds until the first dance.</summary>
public abstract class PanelGameModeObjectiveBase : InGameScreen
{
    public readonly Label GameModeName;
    public readonly Image GameModeAnimation;
    public readonly ImageSpriteAnimation GameModeIconAnimation;
    public readonly Image GameModeShape;
    public readonly Label RoundLabel;
    public readonly Label TimeLeft;

    DateTime target;

    /// <summary>
    /// With the player's width 1080 and top 300, the shape starts at 300, the icon at 360 and the
    /// name at 760, and the name is 960 wide. The icon's offset of 60 leaves an equal margin above
    /// and below it, as 60 + 300 + 60 = 420.
    /// </summary>
    protected PanelGameModeObjectiveBase(string name, Func<IGameClientManager> client, float width, float top) : base(name, client)
    {
        this.Background("Background", "Dark");
        GameModeShape = Add(new Image("GameModeShape").WithSwatch("Witch").WithLayout(Layout.At(Anchor.Top, 0, top, 420, 420)));
        GameModeAnimation = Add(new Image("GameModeAnimation").WithSwatch("White").WithLayout(Layout.At(Anchor.Top, 0, top + 60, 300, 300)));
        GameModeIconAnimation = GameModeArt.Animate(GameModeAnimation);
        GameModeName = this.Text("GameModeName", "", "Display", "White", Layout.At(Anchor.Top, 0, top + 460, width - 120, 160));
        RoundLabel = this.Text("RoundLabel", "", "Heading", "Sand", Layout.At(Anchor.Bottom, 0, -260, width - 120, 90));
        TimeLeft = this.Text("TimeLeft", "", "Display", "White", Layout.At(Anchor.Bottom, 0, -100, 400, 160));
    }

    protected override void Showing()
    {
        GameModeName.Text = Mode.Name;
        GameModeIconAnimation.SetFramesAndPlay(GameModeArt.IconFrames(Mode, 300));
        GameModeShape.Sprite = new Sprite(Mode.Shape, 420, 420);
        RoundLabel.Text = "Round " + RoundNumber + " of " + RoundCount + " starts in";
        // Keeping the target, not a running count, lets Tick work from the current time, so uneven
        // frames add no drift.
        target = DanceTarget();
    }

    protected override void Tick() => TimeLeft.Text = Countdowns.Format(Countdowns.WholeSecondsBetween(Now, target));
}

public sealed class PanelGameModeObjectivePlayer : PanelGameModeObjectiveBase
{
    public PanelGameModeObjectivePlayer(Func<IGameClientManager> client = null) : base("PanelGameModeObjectivePlayer", client, 1080, 300)
    {
        Add(new PanelInGameHeaderPlayer("PanelInGameHeaderLight", true, client));
        Add(PanelInGameDescription.ForPlayer());
    }
}
