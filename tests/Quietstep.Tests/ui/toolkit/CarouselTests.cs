/*
 * Checks that a carousel comes to rest with one item centred and reports the changes, whether it
 * is moved by dragging, by SnapTo or by ScrollBy. FiveItems builds the scene and hands over the
 * fixture, which the caller must dispose; Settle then steps frames until the movement ends, and
 * only after that are index and position read.
 */
using System.Numerics;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class CarouselTests
{
    const float ItemWidth = 600;

    static (ToolkitFixture F, Carousel Carousel, List<int> Reports) FiveItems()
    {
        var f = new ToolkitFixture(1000, 1000);
        var carousel = f.Root.SafeArea.Add(new Carousel("CarouselGames") { ItemSpacing = 40 }.WithLayout(Layout.MiddleBand(400)));
        for (var i = 0; i < 5; i++)
            carousel.Add(new Panel("Game" + i).WithLayout(Layout.Sized(ItemWidth, 400)).WithSwatch("Mint"));
        var reports = new List<int>();
        // Subscribed before the first frame, so the initial report of item 0 is part of the list.
        carousel.CenteredItemChanged += reports.Add;
        f.Frame();
        return (f, carousel, reports);
    }

    static void Settle(ToolkitFixture f, Carousel carousel)
    {
        // The cap of 600 frames makes a carousel that never settles fail the assertion below
        // instead of looping forever.
        for (var i = 0; i < 600 && !carousel.IsSettled; i++) f.Frame();
        Assert.True(carousel.IsSettled);
    }

    [Theory]
    [InlineData(-660, 1)]     // a whole item to the left
    [InlineData(-1300, 2)]    // two items
    [InlineData(-150, 1)]     // past a sixth: on to the neighbour
    [InlineData(-80, 0)]      // too little: back to where it was
    [InlineData(400, 0)]      // nothing before the first
    [InlineData(-9000, 4)]    // nothing after the last
    public void LettingGoSnapsToTheCentredItemAndReportsIt(float dragX, int expected)
    {
        var (f, carousel, reports) = FiveItems();
        using var _f = f;

        // Items are 640 apart (600 plus 40 spacing), so -660 is just over one item and -1300 just
        // over two.
        f.Root.DragBy(new Vector2(500, 500), new Vector2(dragX, 0));
        Settle(f, carousel);

        Assert.Equal(expected, carousel.CenteredIndex);
        Assert.Equal("Game" + expected, carousel.CenteredItem.Name);
        Assert.Equal(500, carousel.CenteredItem.Rect.Center.X, 3);
        if (expected == 0) Assert.DoesNotContain(reports, r => r > 1);
        else Assert.Equal(expected, reports[^1]);
    }

    [Fact]
    public void SnappingFromCodeAndTheWheelMoveOneItemAtATime()
    {
        var (f, carousel, reports) = FiveItems();
        using var _f = f;

        carousel.SnapTo(3, animate: false);
        Assert.Equal(3, carousel.CenteredIndex);
        // A positive step goes towards the first item, from 3 to 2.
        carousel.ScrollBy(1);
        Settle(f, carousel);
        Assert.Equal(2, carousel.CenteredIndex);
        Assert.Equal(new[] { 0, 3, 2 }, reports);
    }
}
