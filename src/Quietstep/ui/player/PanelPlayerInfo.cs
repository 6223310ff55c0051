/*
 * Fills a small card about one player. The owner calls Fill with the player, the MC role and
 * whether the player count is outside the Game's limits; Status turns these into one text and
 * icon. The card does not follow the player by itself, so it needs another Fill after a change.
 */
using Quietstep.Party;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>One other player's name, state and MC role, shown in the player options popup.</summary>
public sealed class PanelPlayerInfo : Panel
{
    public const string FakePlayerId = "FakePlayer";

    public readonly Label NameText;
    public readonly Label StatusText;
    public readonly Image McLabel;
    public readonly Panel McSeparator;
    public readonly Image Icon;
    /// <summary>
    /// The player last passed to Fill, which may be null.
    /// </summary>
    public Player openedPlayer;

    public PanelPlayerInfo() : base("PanelPlayerInfo")
    {
        Layout = Layout.Sized(0, 200);
        CornerRadius = 28;
        this.WithSwatch("White");
        NameText = this.Text("PlayerName", "", "Heading", "Dark", Layout.TopBand(80, 20, 30));
        McSeparator = this.Background("McSeparator", "Leather");
        McSeparator.Layout = Layout.At(Anchor.Top, 0, 104, 4, 40);
        // The crown in the corner facing the status icon, clear of the name and the status line.
        McLabel = LobbyPlayerIcons.NewImage(this, "McLabel", LobbyPlayerIcons.McSprite, "Purple", Layout.At(Anchor.TopLeft, 30, 30, 60, 60));
        StatusText = this.Text("StatusText", "", "Body", "Leather", Layout.BottomBand(60, 20, 30));
        Icon = LobbyPlayerIcons.NewImage(this, "Icon", LobbyPlayerIcons.SpriteName(LobbyPlayerIcon.NotReady), "Leather", Layout.At(Anchor.TopRight, -30, 30, 60, 60));
    }

    public LobbyPlayerIcon ShownIcon { get; private set; }

    /// <summary>Status by first match: the stand-in player, downloading, loading, player count, ready, not ready.</summary>
    public static (string Text, LobbyPlayerIcon Icon) Status(Player p, bool countOutsideLimits)
    {
        if (p.Id == FakePlayerId) return ("Not ready yet", LobbyPlayerIcon.NotReady);
        // Order matters, as several states can hold at once: a player who is ready but still
        // downloading reads "Downloading", and a ready one reads as unplayable while the count is
        // outside the limits.
        if (p.Downloading) return ("Downloading", LobbyPlayerIcon.Downloading);
        if (p.Loading) return ("Loading Music Pack", LobbyPlayerIcon.Loading);
        if (countOutsideLimits) return ("Not enough players for this Game", LobbyPlayerIcon.Unplayable);
        if (p.ReadyToPlay) return ("Ready to play", LobbyPlayerIcon.Ready);
        return ("Not ready yet", LobbyPlayerIcon.NotReady);
    }

    public void Fill(Player player, bool isMc, bool countOutsideLimits)
    {
        openedPlayer = player;
        // Null clears openedPlayer but leaves the earlier texts and icons in place.
        if (player == null) return;
        NameText.Text = PlayerNames.Display(player.Name);
        // The crown and the separator show and hide together.
        McLabel.Visible = McSeparator.Visible = isMc;
        var (text, icon) = Status(player, countOutsideLimits);
        StatusText.Text = text;
        ShownIcon = icon;
        LobbyPlayerIcons.Show(Icon, icon);
    }
}
