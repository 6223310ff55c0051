using Quietstep.Party;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>One player's row on the big screen's lobby: large with a round border in a small party, compact with dividers in a big one.</summary>
public sealed class ListItemLobbyPlayerSpectator : Panel
{
    public const float LargeMinHeight = 125, NormalHeight = 80;

    public readonly Label NameText;
    public readonly Image McLabel;
    public readonly Image Icon;
    public readonly Label AwayLabel;
    public readonly Panel RoundBorder;
    public readonly Panel BottomDivider;
    public Player connectedPlayer;
    public readonly RowNudge Nudge = new();
    public bool isLarge;
    public bool showBottomBorder = true;

    public ListItemLobbyPlayerSpectator(Player player) : base("ListItemLobbyPlayerSpectator")
    {
        connectedPlayer = player;
        RoundBorder = this.Background("RoundBorder", "Violet");
        RoundBorder.CornerRadius = 30;
        NameText = this.Text("PlayerName", "", "Heading", "White", Layout.Fill(new Insets(40, 0, 420, 0)));
        NameText.Align = TextAlign.Left;
        McLabel = LobbyPlayerIcons.NewImage(this, "McLabel", LobbyPlayerIcons.McSprite, "Mint", Layout.At(Anchor.Right, -320, 0, 70, 70));
        Icon = LobbyPlayerIcons.NewImage(this, "Icon", LobbyPlayerIcons.SpriteName(LobbyPlayerIcon.NotReady), "Sand", Layout.At(Anchor.Right, -40, 0, 70, 70));
        AwayLabel = this.Text("AwayLabel", ListItemLobbyPlayerPlayer.AwayText, "Body", "Sand", Layout.At(Anchor.Right, -30, 0, 160, 70));
        AwayLabel.Visible = false;
        // The big screen's background is "Witch": a divider of that colour would not show.
        BottomDivider = this.Background("BottomDivider", "Violet");
        BottomDivider.Layout = Layout.BottomBand(3, 0, 20);
    }

    public LobbyPlayerIcon ShownIcon { get; private set; }

    /// <summary>The height the row asks of the list.</summary>
    public float MinHeight => isLarge ? LargeMinHeight : 0;

    /// <param name="away">The server has no connection of the player: the row says so in place of its state icon, as on the phones.</param>
    public void Refresh(bool isMc, bool packUnplayable, bool away = false)
    {
        NameText.Text = PlayerNames.Display(connectedPlayer.Name);
        McLabel.Visible = isMc;
        ShownIcon = LobbyPlayerIcons.For(connectedPlayer, packUnplayable, Nudge.IsNudged, Nudge.IsTickled);
        LobbyPlayerIcons.Show(Icon, ShownIcon);
        Icon.WithSwatch(SwatchOnDark(ShownIcon));
        Icon.Visible = !away;
        AwayLabel.Visible = away;
    }

    /// <summary>The phone's icon colours are for white rows; these stand out on the violet and dark rows of the big screen.</summary>
    static string SwatchOnDark(LobbyPlayerIcon icon) => icon switch
    {
        LobbyPlayerIcon.Ready or LobbyPlayerIcon.Tickled => "Mint",
        LobbyPlayerIcon.Downloading or LobbyPlayerIcon.Loading => "Sky",
        LobbyPlayerIcon.Unplayable or LobbyPlayerIcon.Nudged => "White",
        _ => "Sand",
    };

    public void SetSize(bool large, bool last)
    {
        isLarge = large;
        showBottomBorder = !large && !last;
        RoundBorder.Visible = large;
        BottomDivider.Visible = showBottomBorder;
        Layout = Layout.Sized(0, large ? LargeMinHeight : NormalHeight);
    }
}
