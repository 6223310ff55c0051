/*
 * Checks the rectangles that layouts produce, first by calling Layout.Resolve on a plain parent
 * and then through a fixture with safe areas, stacks and scrolling. Coordinates grow to the right
 * and downwards. In the fixture tests a change to screen, visibility, padding or children shows in
 * Rect after the next f.Frame, so a frame is stepped before rectangles are read.
 */
using System.Numerics;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class LayoutTests
{
    /// <summary>
    /// The parent does not start at zero, so a layout that forgets to add its origin fails. Its
    /// right edge is 1100 and its bottom 700.
    /// </summary>
    static readonly Rect Parent = new(100, 200, 1000, 500);

    // 100 units of notch and corners on every side of an 800 by 1600 canvas.
    static readonly SafeArea Notched = new(0.125f, 0.0625f, 0.875f, 0.9375f);

    public static TheoryData<Anchor, float, float, Rect> AnchoredBoxes => new()
    {
        { Anchor.TopLeft, 10, 20, new Rect(110, 220, 200, 100) },
        { Anchor.Top, 0, 20, new Rect(500, 220, 200, 100) },
        { Anchor.TopRight, -10, 20, new Rect(890, 220, 200, 100) },
        { Anchor.Center, 0, 0, new Rect(500, 400, 200, 100) },
        { Anchor.Left, 0, 0, new Rect(100, 400, 200, 100) },
        { Anchor.BottomRight, -10, -20, new Rect(890, 580, 200, 100) },
        { Anchor.Bottom, 30, 0, new Rect(530, 600, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(AnchoredBoxes))]
    public void AFixedBoxHangsOnItsAnchorPoint(Anchor anchor, float x, float y, Rect expected)
    {
        // For BottomRight with (-10, -20): x is 1100 - 200 - 10 = 890 and y is 700 - 100 - 20 =
        // 580, so negative offsets pull the box inwards from those edges.
        Assert.Equal(expected, Layout.At(anchor, x, y, 200, 100).Resolve(Parent));
    }

    [Fact]
    public void StretchingLayoutsFollowTheParent()
    {
        Assert.Equal(new Rect(110, 210, 980, 480), Layout.Fill(10).Resolve(Parent));
        Assert.Equal(new Rect(120, 230, 960, 80), Layout.TopBand(80, y: 30, sideInset: 20).Resolve(Parent));
        // In a bottom band a positive y lifts the band: 700 - 100 - 10 = 590. With Anchor.Bottom
        // it takes a negative y to do so.
        Assert.Equal(new Rect(100, 590, 1000, 100), Layout.BottomBand(100, y: 10).Resolve(Parent));
        Assert.Equal(new Rect(100, 420, 1000, 60), Layout.MiddleBand(60).Resolve(Parent));
    }

    [Fact]
    public void ChildrenAreLaidOutInsideTheSafeAreaAndThePadding()
    {
        using var f = new ToolkitFixture(800, 1600);
        f.Root.Canvas.SetScreen(new Vector2(800, 1600), Notched);
        var screen = f.Root.SafeArea.Add(new Panel("Screen") { Padding = new Insets(20) });
        var corner = screen.Add(new Label("Corner").WithLayout(Layout.At(Anchor.BottomRight, 0, 0, 100, 50)));
        f.Frame();

        Assert.Equal(new Rect(100, 100, 600, 1400), screen.Rect);
        // The padded area ends at (680, 1480), so a 100 by 50 box in its corner starts at (580,
        // 1430).
        Assert.Equal(new Rect(580, 1430, 100, 50), corner.Rect);
    }

    [Fact]
    public void ResizingTheCanvasMovesAnchoredElementsAndTellsListeners()
    {
        using var f = new ToolkitFixture(1080, 1920);
        var button = f.Root.SafeArea.Add(new Button("Go").WithLayout(Layout.At(Anchor.Bottom, 0, -40, 600, 120)));
        var changes = 0;
        f.Root.Canvas.CanvasChanged += () => changes++;
        f.Frame();
        Assert.Equal(new Rect(240, 1760, 600, 120), button.Rect);

        f.Root.Canvas.SetScreen(new Vector2(1920, 1080), SafeArea.Full);
        // Setting the same screen again must not raise CanvasChanged, which is why one change is
        // expected below.
        f.Root.Canvas.SetScreen(new Vector2(1920, 1080), SafeArea.Full);
        f.Frame();
        Assert.Equal(new Rect(660, 920, 600, 120), button.Rect);
        Assert.Equal(1, changes);
        Assert.Equal(ScreenOrientation.Landscape, f.Root.Canvas.Orientation);
    }

    [Fact]
    public void AStackSkipsHiddenChildrenAndAListClampsItsScroll()
    {
        using var f = new ToolkitFixture(1000, 1000);
        var list = f.Root.Add(new ScrollList("List") { Spacing = 10 }.WithLayout(Layout.At(Anchor.TopLeft, 0, 0, 500, 250)));
        var rows = Enumerable.Range(0, 5).Select(i => list.Add(new Label("Row" + i, "Row " + i).WithLayout(Layout.Sized(0, 100)))).ToArray();
        rows[1].Visible = false;
        f.Frame();

        Assert.Equal(new Rect(0, 110, 500, 100), rows[2].Rect);
        // The hidden row takes up neither height nor spacing: four rows of 100 and three gaps of
        // 10.
        Assert.Equal(430, list.ContentLength);

        list.ScrollTo(10000);
        f.Frame();
        // The furthest scroll is content minus box, 430 - 250 = 180, which puts the last row flush
        // with the bottom.
        Assert.Equal(180, list.ScrollOffset);
        Assert.Equal(250 - 100, rows[4].Rect.Top);

        // Rows removed: the list may not stay scrolled past its new end.
        list.Remove(rows[4]);
        list.Remove(rows[3]);
        f.Frame();
        // Two shown rows need only 210 of the 250 units, so there is nothing left to scroll.
        Assert.Equal(0, list.ScrollOffset);
    }

    [Fact]
    public void CounterfitStretchesBackToTheScreenEdgesAndPadsTheContentIn()
    {
        using var f = new ToolkitFixture(800, 1600);
        f.Root.Canvas.SetScreen(new Vector2(800, 1600), Notched);
        var background = f.Root.SafeArea.Add(new Panel("Background"));
        background.AddBehaviour(new SafeAreaCounterfit());
        var bar = f.Root.SafeArea.Add(new Panel("Bar").WithLayout(Layout.TopBand(200)));
        var fit = bar.AddBehaviour(new SafeAreaCounterfitCounterfit { Bottom = false, AdditionalPadding = new Insets(5) });
        var title = bar.Add(new Label("Title"));
        f.Frame();

        Assert.Equal(new Rect(0, 0, 800, 1600), background.Rect);
        // The band was (100, 100, 600, 200) in the safe area. Left, top and right move out by 100,
        // while Bottom = false keeps the lower edge at 300.
        Assert.Equal(new Rect(0, 0, 800, 300), bar.Rect);
        // Left, top and right are padded by the 100 regained plus the extra 5. The bottom gets
        // neither, hence the height 300 - 105 = 195.
        Assert.Equal(new Rect(105, 105, 590, 195), title.Rect);

        fit.OverridePadding(new Insets(0));
        f.Frame();
        // The override replaces only the extra 5; the 100 that keeps content inside the safe area
        // stays.
        Assert.Equal(new Rect(100, 100, 600, 200), title.Rect);
        fit.ResetToInitialPadding();

        // A new safe area moves the edges again.
        f.Root.Canvas.SetScreen(new Vector2(800, 1600), SafeArea.Full);
        f.Frame();
        Assert.Equal(new Rect(0, 0, 800, 200), bar.Rect);
        Assert.Equal(new Rect(5, 5, 790, 195), title.Rect);
    }
}
