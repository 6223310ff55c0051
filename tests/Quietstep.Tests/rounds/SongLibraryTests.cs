/*
 * Checks how a song library is filled from the settings and how a play list is drawn from it. Load
 * builds songs numbered from 1 up to NumberOfSongs, and GeneratePlayList then picks from those
 * songs with the generator it is given. The tests run inside an entered ClientContext, which stays
 * current until the method ends.
 */
using Quietstep.Platform;
using Quietstep.Rounds;
using Roundsmith;

namespace Quietstep.Tests.Rounds;

public class SongLibraryTests
{
    /// <summary>
    /// With 10 songs and 12 places, the first ten picks follow library order and the last two, 1
    /// and 3, depend on seed 1. A single song has to repeat, and a count of zero gives an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData(10, 12, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 1, 3 })]
    [InlineData(5, 5, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(3, 4, new[] { 1, 2, 3, 1 })]
    [InlineData(1, 3, new[] { 1, 1, 1 })]
    [InlineData(4, 0, new int[0])]
    public void PlayListFollowsTheLibraryThenAvoidsRecentSongs(int songs, int count, int[] expected)
    {
        using var _ = new ClientContext("playlist").Enter();
        var settings = new Settings { NumberOfSongs = songs };
        var library = new SongLibrary();
        library.Load(settings);
        var list = library.GeneratePlayList(count, settings, new SeededRandom(1));
        Assert.Equal(expected, list.Select(s => s.Id));
    }

    [Fact]
    public void AnEmptyLibraryCannotFillAPlayList()
    {
        using var _ = new ClientContext("empty-library").Enter();
        var settings = new Settings { NumberOfSongs = 0 };
        var library = new SongLibrary();
        library.Load(settings);
        var e = Assert.Throws<InvalidOperationException>(() => library.GeneratePlayList(1, settings, new SeededRandom(1)));
        Assert.Equal("AssertionFailure, Failed to find a song to play.", e.Message);
    }

    [Fact]
    public void LoadReplacesTheSongsInOrderAndSongIdsCompareByNumber()
    {
        using var _ = new ClientContext("reload").Enter();
        var library = new SongLibrary();
        library.Load(new Settings { NumberOfSongs = 5 });
        library.Load(new Settings { NumberOfSongs = 3 });
        Assert.Equal(new[] { 1, 2, 3 }, library.Songs.Select(s => s.Id));
        // Adding an equal id is refused, even though it is a newly built SongId.
        Assert.False(library.Add(new SongId(2)));
        Assert.Equal(new SongId(2), library.Songs[1]);
        Assert.Equal("0", SongId.NullSongId.ToString());
        // As text "3" sorts after "12", so this holds only for a numeric comparison.
        Assert.True(new SongId(3).CompareTo(new SongId(12)) < 0);
    }
}
