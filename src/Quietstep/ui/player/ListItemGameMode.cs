/*
 * Builds an empty card in the constructor, which Bind then fills with one Game's fixed content and
 * Refresh updates with what depends on the party. The two are independent: Bind leaves the marker
 * and the warning as they were, so a card given another Game needs a Refresh too. The warning's
 * text comes from the caller, while the player range, icon frames and animation come from the
 * helpers for Games.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>One card of the Game carousel: the Game's name, description, player range, icon and shape, the selected marker and a warning.</summary>
public sealed class ListItemGameMode : Panel
{
    public const float CardWidth = 820, CardHeight = 1240;

    public GameMode Mode { get; private set; }
    /// <summary>
    /// Needed because Mode alone can't tell: before Bind it holds the enum's default value, which
    /// looks like a chosen Game.
    /// </summary>
    public bool IsBound { get; private set; }
    public readonly Label NameText;
    public readonly Label DescriptionText;
    public readonly Label PlayerRangeText;
    public readonly Image Icon;
    public readonly ImageSpriteAnimation IconAnimation;
    public readonly Image ShapeImage;
    public readonly Panel SelectedMarker;
    public readonly Panel Warning;
    public readonly Label WarningText;

    public ListItemGameMode(string name) : base(name)
    {
        Layout = Layout.Sized(CardWidth, CardHeight);
        CornerRadius = 48;
        SetSwatch("White");
        ShapeImage = Add(new Image("Shape").WithSwatch("Sand").WithLayout(Layout.At(Anchor.Top, 0, 60, 460, 460)));
        Icon = Add(new Image("Icon").WithSwatch("Purple").WithLayout(Layout.At(Anchor.Top, 0, 140, 300, 300)));
        // Attached once and without frames; Bind supplies the frames and starts the loop.
        IconAnimation = GameModeArt.Animate(Icon);
        NameText = this.Text("Name", "", "Title", "Dark", Layout.TopBand(100, 560, 40));
        PlayerRangeText = this.Text("PlayerRange", "", "Body Bold", "Purple", Layout.TopBand(60, 670, 40));
        DescriptionText = this.Text("Description", "", "Body", "Dark", Layout.TopBand(300, 750, 50));
        SelectedMarker = Add(new Panel("SelectedMarker") { CornerRadius = 30 }.WithSwatch("Mint").WithLayout(Layout.At(Anchor.TopRight, -30, 30, 220, 70)));
        SelectedMarker.Text("SelectedText", "Selected", "Small", "Dark", Layout.Fill());
        Warning = Add(new Panel("Warning") { CornerRadius = 30 }.WithSwatch("Pink").WithLayout(Layout.BottomBand(170, 30, 30)));
        WarningText = Warning.Text("WarningText", "", "Small", "White", Layout.Fill(15));
        // Neither shows on a card that has not been refreshed yet.
        SelectedMarker.Visible = Warning.Visible = false;
    }

    /// <summary>
    /// Looked up from Mode at each read, so it follows the latest Bind.
    /// </summary>
    public GameModeInstance Game => GameModeInstance.GetGameMode(Mode);

    public void Bind(GameMode mode)
    {
        Mode = mode;
        IsBound = true;
        var game = Game;
        NameText.Text = game.Name;
        DescriptionText.Text = game.Description;
        PlayerRangeText.Text = GameModeSelection.PlayerRange(game);
        // The sprite sizes here and below, 460 and 300, repeat those of the image layouts in the
        // constructor and should change with them.
        ShapeImage.Sprite = new Sprite(game.Shape, 460, 460);
        IconAnimation.SetFramesAndPlay(GameModeArt.IconFrames(game, 300));
    }

    /// <summary>Shows the marker and the warning; both only in a party.</summary>
    public void Refresh(bool inParty, bool isSelected, string warning)
    {
        NameText.SetSwatch("Dark");
        DescriptionText.SetSwatch("Dark");
        SelectedMarker.Visible = inParty && isSelected;
        // A null warning means there is none. Outside a party the text is still written, but its
        // panel stays hidden.
        Warning.Visible = inParty && warning != null;
        WarningText.Text = warning ?? "";
    }
}
