/*
 * Builds the hub's title and menu once in the constructor and sends each button to another player
 * panel. All the handlers, Back included, pass through Go, and the panel keeps no state of its
 * own.
 */
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The preview hub outside a party: the Games, the Music Packs and a round to try alone.</summary>
public sealed class PanelPreviewContent : EntryScreenPlayer
{
    public PanelPreviewContent(ClientContext context) : base("PanelPreviewContent", context)
    {
        this.Text("Title", "Preview", "Display", "Dark", Layout.TopBand(180, 220, 60));
        this.Text("Subtitle", "Look around before your first party.", "Body", "Dark", Layout.TopBand(80, 420, 60));
        var menu = Add(new StackPanel("Menu") { Spacing = 30 }.WithLayout(Layout.MiddleBand(560, 120, 120)));
        AddButton(menu, "ButtonSeeGameModes", "Games", ButtonSeeGameModes, Layout.Sized(0, 150), "Violet");
        AddButton(menu, "ButtonSeeMusicPacks", "Music Packs", ButtonSeeMusicPacks, Layout.Sized(0, 150), "Violet");
        AddButton(menu, "ButtonPlayPreviewGame", "Play preview", ButtonPlayPreviewGame, Layout.Sized(0, 150), "Mint", "Dark");
        AddButton(this, "ButtonBack", "Back", ButtonBack, Layout.BottomBand(150, 60, 120), "Dark");
    }

    public void ButtonSeeGameModes() => Go(PlayerPanel.GameMode);

    public void ButtonSeeMusicPacks() => Go(PlayerPanel.MusicPack);

    public void ButtonPlayPreviewGame() => Go(PlayerPanel.PreviewGame);

    public override void ButtonBack() => Go(PlayerPanel.Title);

    /// <summary>
    /// Holds the shared part of the four button handlers, so a further button needs only its target
    /// panel. The sound is started before the router is asked to switch, while this panel is still
    /// the shown one.
    /// </summary>
    void Go(PlayerPanel panel)
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(panel);
    }
}
