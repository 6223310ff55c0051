/*
 * Shows one player as a row that is itself the button, so the owner attaches its action to the
 * row's own press event. Refresh reads the connected player and the nudge flags and sets
 * everything that varies. The row doesn't run its nudge clock: after Nudge.Start, or when
 * Nudge.Tick returns true, the look changes only with the next Refresh.
 */
using Quietstep.Party;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>One player's row in the phone's lobby list.</summary>
public sealed class ListItemLobbyPlayerPlayer : Button
{
    public readonly Label NameText;
    public readonly Image McLabel;
    public readonly Label OwnLabel;
    public readonly Label OptionsImage;
    public readonly Image Icon;
    public readonly Label AwayLabel;
    /// <summary>
    /// May be pointed at another player; the row shows the change at the next Refresh.
    /// </summary>
    public Player connectedPlayer;
    public readonly RowNudge Nudge = new();

    public ListItemLobbyPlayerPlayer(Player player) : base("ListItemLobbyPlayerPlayer", "")
    {
        connectedPlayer = player;
        Layout = Layout.Sized(0, 120);
        CornerRadius = 24;
        this.WithSwatch("White");
        NameText = this.Text("PlayerName", "", "Body", "Dark", Layout.Fill(new Insets(40, 0, 420, 0)));
        NameText.Align = TextAlign.Left;
        // Violet, not Purple: it must also stand out on this player's own, greyed row.
        McLabel = LobbyPlayerIcons.NewImage(this, "McLabel", LobbyPlayerIcons.McSprite, "Violet", Layout.At(Anchor.Right, -315, 0, 60, 60));
        OwnLabel = this.Text("OwnLabel", "You", "Small", "Leather", Layout.At(Anchor.Right, -300, 0, 90, 60));
        // A starting picture only, replaced by the first Refresh.
        Icon = LobbyPlayerIcons.NewImage(this, "Icon", LobbyPlayerIcons.SpriteName(LobbyPlayerIcon.NotReady), "Leather", Layout.At(Anchor.Right, -130, 0, 64, 64));
        AwayLabel = this.Text("AwayLabel", AwayText, "Small", "Leather", Layout.At(Anchor.Right, -110, 0, 130, 60));
        AwayLabel.Visible = false;
        OptionsImage = this.Text("OptionsImage", "\u2026", "Body", "Dark", Layout.At(Anchor.Right, -20, 0, 80, 80));
    }

    public LobbyPlayerIcon ShownIcon { get; private set; }

    /// <summary>What the row shows instead of its state icon while the server has no connection of the player.</summary>
    public const string AwayText = "Away";

    public void Refresh(bool isMc, bool isOwn, bool unplayable, bool away = false)
    {
        NameText.Text = PlayerNames.Display(connectedPlayer.Name);
        McLabel.Visible = isMc;
        // The crown and "You" take up nearly the same place, so on the MC's own row the crown wins
        // and "You" is hidden.
        OwnLabel.Visible = isOwn && !isMc;
        OptionsImage.Visible = !isOwn;
        // A player's own row can't be pressed, which is why its options dots are hidden as well.
        Enabled = !isOwn;
        // Set even while the player is away, so ShownIcon still tells the state when its image is
        // hidden. The order of precedence is that of LobbyPlayerIcons.For: a nudged player who is
        // downloading shows Downloading, not Nudged.
        ShownIcon = LobbyPlayerIcons.For(connectedPlayer, unplayable, Nudge.IsNudged, Nudge.IsTickled);
        LobbyPlayerIcons.Show(Icon, ShownIcon);
        // The away text covers the icon's place, so just one of the two is visible.
        Icon.Visible = !away;
        AwayLabel.Visible = away;
    }
}
