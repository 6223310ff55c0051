/*
 * Draws parts of the interface with a real window's canvas and checks by pixel colour that their
 * artwork appears. One test opens a single window and canvas, then takes cards, reveals, a popup
 * and title screens in turn, building an element tree for each picture. Shoot lays a tree out,
 * renders it to a texture, writes a PNG and returns the pixels; Share then gives the part of an
 * element's box that is close to an expected colour. Element boxes are read after Shoot, because
 * its layout pass places them, and Share must get the same scale as Shoot. The popup is checked by
 * its button shapes instead of its pixels.
 */
using System.Numerics;
using Quietstep.Desktop;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Tests.UI;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;
using Raylib_cs;
using Xunit.Abstractions;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// The artwork drawn by the real window's canvas on the screens that use it: the ten Game cards,
/// three reveal styles, a popup of several buttons with the lobby's status icons, and both title
/// screens. The pictures are kept with the other screenshots.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public class ArtShowcaseWindowTests
{
    readonly ITestOutputHelper output;

    public ArtShowcaseWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Falls back to white if the hex text does not parse, and the card check would then count
    /// white pixels.
    /// </summary>
    static readonly Rgba Purple = Rgba.ParseHex("#a55df9") ?? Rgba.White;

    [SkippableFact]
    public void The_window_draws_the_artwork_on_the_cards_reveals_popup_and_title_screens()
    {
        // Skip throws, so without a display nothing below runs, and the test is reported as
        // skipped with the reason.
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        using var window = DesktopWindow.Open("Quietstep artwork", 320, 240);
        Skip.If(window == null, "The window could not be opened.");
        // Disposal runs in reverse order of declaration: the canvas goes before the fonts and
        // sprites it was given, and the window closes last.
        using var sprites = new SpriteLibrary(Path.Combine(DesktopFolders.PackagedData, "sprites"));
        using var fonts = new FontLibrary();
        using var canvas = new RaylibCanvas(fonts, sprites);
        var shots = WindowProcesses.ScreenshotFolder();

        // The ten Game cards side by side, as the carousel shows them one at a time.
        using (new ClientContext("cards").Enter())
        {
            const float gap = 40;
            // Room for five columns and two rows with a gap on all sides. Card 7, for example,
            // lands in column 7 % 5 = 2 and row 7 / 5 = 1, counted from zero.
            var root = new UIRoot(new Vector2(5 * (ListItemGameMode.CardWidth + gap) + gap, 2 * (ListItemGameMode.CardHeight + gap) + gap));
            root.SafeArea.Add(new Panel("Ground").WithSwatch("Sand"));
            // The query adds cards to the tree as a side effect, so ToList must run it once before
            // the picture is taken; a lazy query would add them only in the loop after it, and the
            // picture would lack them.
            var cards = Enum.GetValues<GameMode>().OrderBy(m => GameModeInstance.GetGameMode(m).ListOrder).Select((mode, i) =>
            {
                var card = root.SafeArea.Add(new ListItemGameMode("Card" + mode));
                card.Layout = Layout.At(Anchor.TopLeft, gap + i % 5 * (ListItemGameMode.CardWidth + gap), gap + i / 5 * (ListItemGameMode.CardHeight + gap),
                    ListItemGameMode.CardWidth, ListItemGameMode.CardHeight);
                card.Bind(mode);
                card.Refresh(false, false, null);
                return card;
            }).ToList();
            var shot = Shoot(canvas, root, 0.3f, Path.Combine(shots, "art-game-cards.png"));
            foreach (var card in cards)
            {
                // The icon's strokes tint part of its box; a missing sprite's stand-in would fill it all.
                var share = shot.Share(card.Icon.Rect, 0.3f, p => Near(p, Purple, 40));
                output.WriteLine($"{card.Mode}: {share:P0} of the icon box in the icon's colour");
                // An icon that was not drawn gives a share near zero and fails the lower limit.
                Assert.InRange(share, 0.03, 0.6);
            }
        }

        // Three reveal styles, each with its pattern behind the role.
        foreach (var (mode, role, name) in new[] { (GameMode.Fakers, PlayerRole.Faker, "faker"), (GameMode.TreeHuggers, PlayerRole.Tree, "tree"), (GameMode.Leader, PlayerRole.Leader, "leader") })
        {
            // Player p1 gets the role under test; the others are Huggers in TreeHuggers and
            // Dancers in the other two modes.
            using var bed = new ScreenBed(mode, roleOf: (id, _) => id == "p1" ? role : mode == GameMode.TreeHuggers ? PlayerRole.Hugger : PlayerRole.Dancer);
            var reveal = bed.Segment(0, Reveal);
            bed.At(reveal.VisualStartTime.AddSeconds(0.5));
            bed.Show(PlayerPanel.Reveal);
            bed.FrameAt(reveal.VisualStartTime.AddSeconds(0.6));
            var screen = bed.Phone.Reveal;
            Assert.NotNull(screen.Pattern.Sprite);
            var shot = Shoot(canvas, bed.Root, 0.4f, Path.Combine(shots, "art-reveal-" + name + ".png"));
            // Taken from the screen's own style, so the check follows the role's colour with no
            // list of colours here.
            var patternColour = Colour(screen.Style.spriteColor);
            var share = shot.Share(screen.Pattern.Rect, 0.4f, p => Near(p, patternColour, 24));
            output.WriteLine($"reveal {name}: {share:P0} of the pattern box in the pattern's colour");
            Assert.InRange(share, 0.02, 0.7);
        }

        // A popup of several buttons: the first rounded on top, the middle square, the last below; a player's card with the status icons.
        using (new ClientContext("popup").Enter())
        {
            var root = new UIRoot(new Vector2(1080, 1920));
            root.SafeArea.Add(new Panel("Ground").WithSwatch("Witch"));
            var overlay = root.SafeArea.Add(new OverlayPopupPlayer(() => null));
            var options = root.SafeArea.Add(new Element("Options"));
            var info = options.Add(new PanelPlayerInfo());
            info.Fill(new Player { Id = "p2", Name = "Robin", ReadyToPlay = true }, isMc: true, countOutsideLimits: false);
            foreach (var text in new[] { "Nudge Robin", "Make Robin the MC", "Kick Robin out" })
            {
                var button = options.Add(new Button("Option" + text, text).WithSwatch("White").WithLayout(Layout.Sized(0, 120)));
                button.Label.WithStyle("Button").WithSwatch("Dark");
            }
            overlay.OpenOptions(options);
            // The shapes are read before Shoot makes its own layout pass, so the tree is laid out
            // here first.
            root.PerformLayout();
            // Hidden children are left out, and the shapes must match in list order, top to
            // bottom.
            Assert.Equal(new[] { "upper", "rectangle", "rectangle", "lower" }, overlay.List.Children.Where(c => c.Visible).Select(c => overlay.ButtonShapes[c.Name]));
            Shoot(canvas, root, 0.4f, Path.Combine(shots, "art-popup-options.png"));
        }

        // Both title screens with the title mark.
        foreach (var phone in new[] { true, false })
        {
            var bed = new EntryBed(phone);
            using var _ = bed.Context.Enter();
            if (phone) bed.Phone.EnablePanel(PlayerPanel.Title);
            else bed.BigScreen.EnablePanel(SpectatorPanel.Title);
            bed.Frame();
            // Single fails unless exactly one mark is shown. The full type name is needed because
            // Raylib_cs has an Image too.
            var mark = bed.Root.Descendants().OfType<Quietstep.UI.Toolkit.Image>().Single(i => i.Name == "TitleMark" && i.IsShown);
            var shot = Shoot(canvas, bed.Root, phone ? 0.4f : 0.5f, Path.Combine(shots, "art-title-" + (phone ? "phone" : "bigscreen") + ".png"));
            var mint = Colour("Mint");
            var share = shot.Share(mark.Rect, phone ? 0.4f : 0.5f, p => Near(p, mint, 30));
            output.WriteLine($"title {(phone ? "phone" : "big screen")}: {share:P0} of the mark in its mint");
            Assert.InRange(share, 0.02, 0.5);
        }
    }

    static Rgba Colour(string swatch) => ColorSwatchData.Default.SwatchColors[ColorSwatchData.Default.IndexOf(ColorSwatchData.Default.IdOf(swatch))];

    /// <summary>
    /// Pixels are bytes and the colour runs from 0 to 1, hence the 255. Each channel must pass by
    /// itself: for Purple's green of 93, a tolerance of 40 accepts about 53 to 133.
    /// </summary>
    static bool Near((byte R, byte G, byte B) p, Rgba c, int tolerance) =>
        Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;

    /// <summary>Draws the element tree with the window's canvas into a picture of its own and writes it as a PNG.</summary>
    ScreenCapture Shoot(RaylibCanvas canvas, UIRoot root, float scale, string path)
    {
        // The measurer and scale are set before layout, and the size is read after it. A 1080 by
        // 1920 root at 0.4 gives a picture of 432 by 768.
        root.Measurer = canvas;
        canvas.Scale = scale;
        root.PerformLayout();
        var width = (int)MathF.Round(root.Rect.Width * scale);
        var height = (int)MathF.Round(root.Rect.Height * scale);
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            canvas.BeginPicture(target);
            root.Render(canvas);
            canvas.EndPicture();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // A render texture is stored bottom row first; flipping it puts row 0 at the top,
            // where Share expects it.
            Raylib.ImageFlipVertical(ref image);
            // Fixes four bytes per pixel, which the buffer size and the copy below rely on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Removes an earlier run's picture; a file that does not exist is no error.
            File.Delete(path);
            Assert.True(Raylib.ExportImage(image, path), "could not write " + path);
            var pixels = new byte[width * height * 4];
            // Copied into managed memory because UnloadImage frees the native pixels.
            unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
            Raylib.UnloadImage(image);
            output.WriteLine("Screenshot: " + path);
            return new ScreenCapture(width, height, pixels);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}

static class ScreenCaptureShares
{
    /// <summary>The share of the pixels inside a box of interface units that pass the test.</summary>
    public static double Share(this ScreenCapture shot, Rect box, float scale, Func<(byte R, byte G, byte B), bool> test)
    {
        // Scales the box to pixels and clips it to the picture; the end column and row are
        // excluded. X 100 and width 50 at 0.4 cover columns 40 to 59.
        int x0 = Math.Max(0, (int)(box.X * scale)), y0 = Math.Max(0, (int)(box.Y * scale));
        int x1 = Math.Min(shot.Width, (int)((box.X + box.Width) * scale)), y1 = Math.Min(shot.Height, (int)((box.Y + box.Height) * scale));
        var hits = 0;
        var all = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++, all++)
                if (test(shot.At(x, y))) hits++;
        // A box with no pixels in the picture counts as 0, which fails the callers' lower limits
        // instead of dividing by zero.
        return all == 0 ? 0 : (double)hits / all;
    }
}
