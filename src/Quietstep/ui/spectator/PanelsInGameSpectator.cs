/*
 * Fits the in-game phases before the reveal to the big screen: both objectives, the countdown, the
 * dance and the reveal countdown. Each class hands its name, the client function and a width of
 * 1920 to a base class, then adds the spectator header and description after its own elements.
 * Where a text depends on the round, Showing runs the base version first and then writes the
 * label, since one instance serves many rounds.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>The big screen's game objective, with the objective text.</summary>
public sealed class PanelGameModeObjectiveSpectator : PanelGameModeObjectiveBase
{
    public readonly Label GameModeDescription;

    public PanelGameModeObjectiveSpectator(Func<IGameClientManager> client = null) : base("PanelGameModeObjectiveSpectator", client, 1920, 0)
    {
        // Landscape: the icon on the left, the name and the objective beside it.
        GameModeShape.Layout = Layout.At(Anchor.Center, -480, -80, 420, 420);
        // Shares its centre with the shape behind it, leaving (420 - 300) / 2 = 60 units around
        // the animation; move both together.
        GameModeAnimation.Layout = Layout.At(Anchor.Center, -480, -80, 300, 300);
        // The shape's right edge is at 960 - 480 + 210 = 690, so text from 780 leaves a gap of 90
        // and ends at 1860, inside the 1920 width.
        GameModeName.Layout = Layout.At(Anchor.Left, 780, -200, 1080, 160);
        GameModeName.Align = TextAlign.Left;
        GameModeDescription = this.Text("GameModeDescription", "", "Body", "Sand", Layout.At(Anchor.Left, 780, -20, 1080, 200));
        GameModeDescription.Align = TextAlign.Left;
        // Keeps the first line right below the name whether the objective takes one line or
        // several.
        GameModeDescription.VerticalAlign = VerticalAlign.Top;
        Add(new PanelInGameHeaderSpectator(client));
        Add(PanelInGameDescription.ForSpectator());
    }

    protected override void Showing()
    {
        base.Showing();
        // Read at each showing because the mode is known only once a game runs and can differ from
        // the last one.
        GameModeDescription.Text = Mode.GetGameModeObjectiveText(Client);
    }
}

/// <summary>
/// Has no Showing of its own, so its objective text comes entirely from the base class.
/// </summary>
public sealed class PanelRoundObjectiveSpectator : PanelRoundObjectiveBase
{
    public PanelRoundObjectiveSpectator(Func<IGameClientManager> client = null) : base("PanelRoundObjectiveSpectator", client, 1920)
    {
        Add(new PanelInGameHeaderSpectator(client));
        Add(PanelInGameDescription.ForSpectator());
    }
}

public sealed class PanelCountdownSpectator : PanelCountdownBase
{
    public readonly Label CountdownLabel;

    public PanelCountdownSpectator(Func<IGameClientManager> client = null) : base("PanelCountdownSpectator", client, 1920, "Dark")
    {
        CountdownLabel = this.Text("CountdownLabel", "", "Heading", "Sand", Layout.At(Anchor.Bottom, 0, -120, 1500, 90));
        Add(new PanelInGameHeaderSpectator(client));
        Add(PanelInGameDescription.ForSpectator());
    }

    protected override void Showing()
    {
        base.Showing();
        // For round 2 of 5 this reads "Round 2 of 5 starts in".
        CountdownLabel.Text = "Round " + RoundNumber + " of " + RoundCount + " starts in";
    }
}

public sealed class PanelDanceSpectator : PanelDanceBase
{
    public PanelDanceSpectator(Func<IGameClientManager> client = null) : base("PanelDanceSpectator", client, 1920, 1080)
    {
        Add(new PanelInGameHeaderSpectator(client));
        Add(PanelInGameDescription.ForSpectator());
    }
}

/// <summary>The big screen's reveal countdown; in the Fakers modes a teasing subtitle.</summary>
public sealed class PanelRevealCountdownSpectator : PanelRevealCountdownBase
{
    public readonly Label Subtitle;

    public PanelRevealCountdownSpectator(Func<IGameClientManager> client = null) : base("PanelRevealCountdownSpectator", client, 1920)
    {
        Subtitle = this.Text("Subtitle", "", "Heading", "Sand", Layout.At(Anchor.Bottom, 0, -120, 1600, 140));
        Add(new PanelInGameHeaderSpectator(client));
        Add(PanelInGameDescription.ForSpectator());
    }

    protected override void Showing()
    {
        base.Showing();
        // Visible is set in both branches because the instance is reused: a Fakers round must
        // bring back a subtitle that another mode hid.
        if (Mode.Mode is GameMode.Fakers or GameMode.FakersPlus)
        {
            Subtitle.Visible = true;
            // Draws from the countdown's own bag, so it uses up none of the texts meant for the
            // reveal that follows. FakersPlus shares the Fakers texts.
            Subtitle.Text = RevealTexts.FillTags(RevealTexts.Of(ClientContext.Current).NextCountdownText(), Client, Mode.Mode);
        }
        else
        {
            Subtitle.Visible = false;
            Log.Warning("Panel not setup to work on any other game mode than Fakers");
        }
    }
}
