/*
 * Checks how the history of played games counts its entries: one per start time, by Game, and
 * apart for each client. The single test enters a client context, feeds entries straight to the
 * static GameHistory in a fixed order, then reads the counts back. The counts rest on all entries
 * added before them, so a changed or added entry shifts the expected numbers.
 */
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Tests.Client;

public class GameHistoryTests
{
    static readonly DateTime start = new(2026, 12, 1, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Entries differ only in Game and start minute, since the start time decides whether one is a
    /// duplicate.
    /// </summary>
    static GameHistoryEntry Entry(string mode, int minutes) => new() { GameStartTime = FileTime.FromDateTime(start.AddMinutes(minutes)), GameModeName = mode, PlayerCount = 5, MusicPackId = "musicpack0" };

    [Fact]
    public void EntriesAreCountedOncePerStartTime()
    {
        using var _ = new ClientContext("history").Enter();
        GameHistory.OnGameHistoryEntryAdded(Entry("Fakers", 0));
        // The join response and the listener both deliver an entry; another game at the same instant counts as the same one.
        GameHistory.OnGameHistoryEntryAdded(Entry("Fakers", 0));
        GameHistory.OnGameHistoryEntryAdded(Entry("Pairs", 0));
        GameHistory.OnGameHistoryEntryAdded(Entry("Pairs", 5));
        GameHistory.OnGameHistoryEntryAdded(Entry("NoSuchGame", 10));
        GameHistory.OnGameHistoryEntryAdded(Entry("Fakers", 15));

        // Six calls leave four entries, at minutes 0, 5, 10 and 15.
        Assert.Equal(4, GameHistory.GetHistoryCount());
        Assert.Equal(new[] { "Fakers", "Pairs", "NoSuchGame", "Fakers" }, GameHistory.Entries.Select(e => e.GameModeName));
        Assert.Equal(2, GameHistory.GetHistoryCount(GameMode.Fakers));
        Assert.Equal(1, GameHistory.GetHistoryCount(GameMode.Pairs));
        // The unknown name NoSuchGame is kept as written in Entries but counted as Split.
        Assert.Equal(1, GameHistory.GetHistoryCount(GameMode.Split));
        Assert.Equal(0, GameHistory.GetHistoryCount(GameMode.Statues));
        // Minute 15 is a Fakers entry and drops out, 2 - 1 = 1; no entry starts at minute 20, so
        // there nothing is taken off.
        Assert.Equal(1, GameHistory.GetHistoryCountExcludingThisGame(GameMode.Fakers, start.AddMinutes(15)));
        Assert.Equal(2, GameHistory.GetHistoryCountExcludingThisGame(GameMode.Fakers, start.AddMinutes(20)));

        // Each client keeps its own history.
        using (new ClientContext("other").Enter())
            Assert.Equal(0, GameHistory.GetHistoryCount());

        GameHistory.Clear();
        Assert.Equal(0, GameHistory.GetHistoryCount());
        Assert.Equal(0, GameHistory.GetHistoryCount(GameMode.Fakers));
    }
}
