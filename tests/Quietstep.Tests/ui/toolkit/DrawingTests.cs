/*
 * Checks what the toolkit draws by rendering into a HeadlessCanvas and reading its recorded Calls,
 * whose order is the drawing order. Tests build elements, step a frame so that they are laid out,
 * and then call Render.
 */
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class DrawingTests
{
    [Fact]
    public void OnlyShownElementsAreDrawnAndChildrenAboveTheirParents()
    {
        using var f = new ToolkitFixture(1000, 1000);
        var screen = f.Root.SafeArea.Add(new Panel("PanelReveal").WithSwatch("Dark"));
        screen.Add(new Label("Title", "You were a").WithSwatch("White"));
        screen.Add(new Label("Hidden", "secret").WithSwatch("White").WithVisible(false));
        screen.Add(new Image("Pattern", new Sprite("pattern", 10, 10)).WithSwatch("Pink"));
        var canvas = new HeadlessCanvas();
        f.Frame();
        f.Root.Render(canvas);

        // The hidden label leaves no call. The parent's rect comes first, so its children are
        // painted over it, in the order they were added.
        Assert.Equal(new[] { "rect", "text", "image" }, canvas.Calls.Select(c => c.Kind));
        Assert.Equal(new Rect(0, 0, 1000, 1000), canvas.Calls[0].Rect);
        Assert.Equal("pattern", canvas.Calls[2].Text);
    }

    [Fact]
    public void AnEmptyInputDrawsItsHintInItsOwnTextColourHalfSeen()
    {
        using var f = new ToolkitFixture(1000, 1000);
        var box = f.Root.SafeArea.Add(new Panel("InputBox").WithSwatch("White"));
        var input = box.Add(new TextInput("InputName", "Your name\u2026").WithSwatch("Dark"));
        var canvas = new HeadlessCanvas();
        f.Frame();
        f.Root.Render(canvas);

        // Single also fails if a second text were drawn, so the hint must be the only one.
        var hint = canvas.Calls.Single(c => c.Kind == "text");
        Assert.Equal("Your name\u2026", hint.Text);
        Assert.Equal(input.Tint.WithAlpha(input.Tint.A * 0.5f), hint.Color);
    }

    [Fact]
    public void AScrollListDrawsOnlyTheRowsInItsBox()
    {
        using var f = new ToolkitFixture(1000, 1000);
        var list = f.Root.SafeArea.Add(new ScrollList("PlayerList").WithLayout(Layout.At(Anchor.TopLeft, 0, 0, 600, 250)));
        for (var i = 0; i < 10; i++) list.Add(new Label("Row" + i, "Player " + i).WithLayout(Layout.Sized(0, 100)));
        var canvas = new HeadlessCanvas();
        f.Frame();
        f.Root.Render(canvas);
        // The box is 250 high and rows are 100, so Row2, spanning 200 to 300, is only partly
        // inside but is still drawn.
        Assert.Equal(new[] { "Player 0", "Player 1", "Player 2" }, canvas.Calls.Select(c => c.Text));

        f.Root.DragBy(new System.Numerics.Vector2(300, 200), new System.Numerics.Vector2(0, -450));
        // Calls pile up across renders, so the first picture is cleared before the second is
        // taken.
        canvas.Clear();
        f.Root.Render(canvas);
        Assert.Equal(450, list.ScrollOffset, 3);
        // Scrolled by 450 the box shows 450 to 700. Row4 (400 to 500) is partly in view, while
        // Row7 starts at 700, just on the edge, and is left out.
        Assert.Equal(new[] { "Player 4", "Player 5", "Player 6" }, canvas.Calls.Select(c => c.Text));
    }

    [Fact]
    public void ASpriteTagIsDrawnInlineAtTheTextSize()
    {
        using var f = new ToolkitFixture(1000, 200);
        f.Root.SafeArea.Add(new Label("Hint", "Tap <sprite name=\"heart\"> twice") { FontSize = 40 });
        var canvas = new HeadlessCanvas();
        f.Frame();
        f.Root.Render(canvas);

        var image = Assert.Single(canvas.Calls, c => c.Kind == "image");
        Assert.Equal("heart", image.Text);
        Assert.Equal((40f, 40f), (image.Rect.Width, image.Rect.Height));
        var texts = canvas.Calls.Where(c => c.Kind == "text").ToList();
        // The text splits around the tag into two calls, and neither may overlap the sprite.
        Assert.True(texts[0].Rect.Right <= image.Rect.Left && image.Rect.Right <= texts[1].Rect.Left);
    }
}
