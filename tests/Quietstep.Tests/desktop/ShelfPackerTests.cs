/*
 * Checks that the packer keeps rectangles apart and inside its square, gives null when there is no
 * place, and picks rows by height.
 */
using Quietstep.Desktop;

namespace Quietstep.Tests.Desktop;

public class ShelfPackerTests
{
    [Fact]
    public void Places_never_overlap_stay_inside_and_run_out_until_cleared()
    {
        var packer = new ShelfPacker(100);
        var placed = new List<(int X, int Y, int W, int H)>();
        var random = new Random(7);
        while (true)
        {
            int w = random.Next(1, 40), h = random.Next(1, 30);
            // A null result does not match the pattern, so the loop ends at the first rectangle
            // without a place.
            if (packer.TryPlace(w, h) is not var (x, y)) break;
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 10);
        foreach (var a in placed)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 100 && a.Y + a.H <= 100, $"{a} is outside");
            foreach (var b in placed)
                if (a != b)
                    Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
        }

        packer.Clear();
        // Only a wholly empty square can take this size.
        Assert.Equal((0, 0), packer.TryPlace(100, 100));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(101, 10)]
    [InlineData(10, 101)]
    public void A_rectangle_with_no_size_or_larger_than_the_square_has_no_place(int width, int height) =>
        Assert.Null(new ShelfPacker(100).TryPlace(width, height));

    [Fact]
    public void A_short_rectangle_goes_in_a_row_of_its_height_rather_than_a_much_taller_one()
    {
        var packer = new ShelfPacker(100);
        Assert.Equal((0, 0), packer.TryPlace(10, 50));
        Assert.Equal((0, 50), packer.TryPlace(10, 10));
        // The 8-high rectangle joins the 10-high row at y 50. The next, 30 high, is too tall for
        // that row and goes beside the 50-high one.
        Assert.Equal((10, 50), packer.TryPlace(10, 8));
        Assert.Equal((10, 0), packer.TryPlace(10, 30));
    }
}
