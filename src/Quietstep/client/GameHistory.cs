using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Client;

/// <summary>
/// The games played in the current party, in the order their entries arrived; each client
/// keeps its own. An entry is identified by its start time.
/// </summary>
public sealed class GameHistory
{
    public static GameHistory instance => ClientContext.Current.GetOrCreate(() => new GameHistory());

    readonly List<GameHistoryEntry> history = new();

    /// <summary>The current client's entries.</summary>
    public static IReadOnlyList<GameHistoryEntry> Entries => instance.history;

    /// <summary>Writes the entry for every client to receive; the local list changes when it comes back.</summary>
    public static void SendNewGameHistoryEntry(GameHistoryEntry entry) =>
        FirebaseManager.instance.UpdateNewGameHistoryEntry("Round" + instance.history.Count, entry);

    /// <summary>Appends the entry unless one with the same start time is already known (the join response and the listener both deliver it).</summary>
    public static void OnGameHistoryEntryAdded(GameHistoryEntry entry)
    {
        if (entry == null) return;
        var list = instance.history;
        foreach (var known in list)
            if (known.GameStartTime == entry.GameStartTime) return;
        list.Add(entry);
    }

    public static void Clear() => instance.history.Clear();

    public static int GetHistoryCount() => instance.history.Count;

    public static int GetHistoryCount(GameMode mode) => instance.history.Count(e => e.GameMode == mode);

    /// <summary>Games of <paramref name="mode"/> other than the one that started at <paramref name="startTime"/>.</summary>
    public static int GetHistoryCountExcludingThisGame(GameMode mode, DateTime startTime)
    {
        var thisGame = FileTime.FromDateTime(startTime);
        return instance.history.Count(e => e.GameMode == mode && e.GameStartTime != thisGame);
    }
}
