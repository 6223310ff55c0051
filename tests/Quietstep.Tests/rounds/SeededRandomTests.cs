/*
 * Pins the exact numbers SeededRandom yields for given seeds, so a change to its seeding, its
 * scaling to a range or the count of draws per call shows up as a failure. Expected results are
 * either literal values or those of a second generator with the same seed, advanced by hand. The
 * seeded shuffle takes its generator from the caller; the unseeded one differs from run to run, so
 * it is checked only for properties that a correct shuffle must have.
 */
using Quietstep.Rounds;

namespace Quietstep.Tests.Rounds;

public class SeededRandomTests
{
    public static TheoryData<int, int[]> RawDraws => new()
    {
        { 42, new[] { 1434747710, 302596119, 269548474, 1122627734, 361709742 } },
        { 0, new[] { 1559595546, 1755192844, 1649316166, 1198642031, 442452829 } },
        { 1330389445, new[] { 1125870773, 1343535075, 1033280806, 1114340732, 2057297250 } },
        // Both extremes subtract 2147483647 while seeding, so they agree.
        { 2147483647, new[] { 1559595546, 1755192844, 1649316172, 1198642031, 442452829 } },
        { -2147483648, new[] { 1559595546, 1755192844, 1649316172, 1198642031, 442452829 } },
    };

    [Theory]
    [MemberData(nameof(RawDraws))]
    public void RawDrawsFollowTheSeed(int seed, int[] expected)
    {
        var rng = new SeededRandom(seed);
        // The expected array also sets how many draws are made, all from one generator, so a wrong
        // draw shifts those after it.
        Assert.Equal(expected, expected.Select(_ => rng.RawDraw()).ToArray());
    }

    [Fact]
    public void DrawsAndShufflesAreReproducibleFromTheSeed()
    {
        var rng = new SeededRandom(42);
        // The results agree with scaling a raw draw to the range: the first, 1434747710, over
        // 2147483647 is about 0.668, which gives 66.
        Assert.Equal(new[] { 66, 14, 12, 52, 16, 26, 72, 51 }, Enumerable.Range(0, 8).Select(_ => rng.Next(100)).ToArray());

        var list = Enumerable.Range(0, 10).ToList();
        list.ShuffleSeeded(new SeededRandom(7));
        Assert.Equal(new[] { 4, 1, 8, 6, 9, 2, 0, 5, 7, 3 }, list);

        // Ranges wider than int.MaxValue take two raw draws per value.
        var wide = new SeededRandom(-123456789);
        Assert.Equal(new[] { -1091672795, 1335622285, 1968738142 },
            Enumerable.Range(0, 3).Select(_ => wide.Next(int.MinValue, int.MaxValue)).ToArray());

        var a = new SeededRandom(-99);
        var b = new SeededRandom(-99);
        // The first pass has i = 0, so it also covers the empty range Next(0, 0).
        for (var i = 0; i < 500; i++)
        {
            Assert.Equal(a.Next(i + 1), b.Next(i + 1));
            Assert.Equal(a.Next(-i, i), b.Next(-i, i));
            Assert.Equal(a.Sample(), b.Sample());
        }
    }

    [Fact]
    public void EmptyRangesStillConsumeASample()
    {
        var rng = new SeededRandom(3);
        var reference = new SeededRandom(3);
        Assert.Equal(5, rng.Next(5, 5));
        Assert.Equal(0, rng.Next(0));
        // Two raw draws stand for the two empty-range calls above; the generators agree afterwards
        // only if each call used exactly one.
        reference.RawDraw();
        reference.RawDraw();
        Assert.Equal(reference.RawDraw(), rng.RawDraw());
    }

    [Fact]
    public void ShufflingFewerThanTwoElementsDrawsNothing()
    {
        var rng = new SeededRandom(11);
        new List<int>().ShuffleSeeded(rng);
        new List<int> { 1 }.ShuffleSeeded(rng);
        Assert.Equal(new SeededRandom(11).RawDraw(), rng.RawDraw());
    }

    [Fact]
    public void InvalidBoundsAreRejected()
    {
        var rng = new SeededRandom(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Next(2, 1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(1000)]
    public void UnseededShuffleKeepsEveryElement(int size)
    {
        var list = Enumerable.Range(0, size).ToList();
        list.Shuffle();
        // Sorting removes the random order, so a lost or doubled element still shows.
        Assert.Equal(Enumerable.Range(0, size), list.Order());
    }

    [Fact]
    public void UnseededShuffleReachesEveryPosition()
    {
        // Every element of a 3-list must be able to land in every slot; a bias toward the
        // identity (an off-by-one in the draw) leaves some cells empty.
        var seen = new bool[3, 3];
        for (var i = 0; i < 300; i++)
        {
            var list = new List<int> { 0, 1, 2 };
            list.Shuffle();
            // Under a fair shuffle a given cell stays empty with probability (2/3)^300, so chance
            // failures can be ignored.
            for (var slot = 0; slot < 3; slot++) seen[list[slot], slot] = true;
        }
        foreach (var cell in seen) Assert.True(cell);
    }
}
