using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Client;

/// <summary>
/// The games played in the current party, in the order their entries arrived; each client
/// keeps its own. An entry is identified by its start time. The static members are the
/// current client's.
/// </summary>
public sealed class GameHistory : IGameHistoryCounts
{
    public static GameHistory instance => Of(ClientContext.Current);

    public static GameHistory Of(ClientContext context) => context.GetOrCreate(() => new GameHistory(context));

    readonly ClientContext context;
    readonly List<GameHistoryEntry> history = new();

    GameHistory(ClientContext context)
    {
        this.context = context;
        // The Games' rules count past games through the client's registered history.
        context.Set<IGameHistoryCounts>(this);
    }

    /// <summary>The current client's entries.</summary>
    public static IReadOnlyList<GameHistoryEntry> Entries => instance.history;

    public IReadOnlyList<GameHistoryEntry> All => history;

    /// <summary>Writes the entry for every client to receive; the local list changes when it comes back.</summary>
    public static void SendNewGameHistoryEntry(GameHistoryEntry entry) => instance.SendNew(entry);

    public void SendNew(GameHistoryEntry entry) => context.Firebase().UpdateNewGameHistoryEntry("Round" + history.Count, entry);

    /// <summary>Appends the entry unless one with the same start time is already known (the join response and the listener both deliver it).</summary>
    public static void OnGameHistoryEntryAdded(GameHistoryEntry entry) => instance.Add(entry);

    public void Add(GameHistoryEntry entry)
    {
        if (entry == null) return;
        foreach (var known in history)
            if (known.GameStartTime == entry.GameStartTime) return;
        history.Add(entry);
    }

    public static void Clear() => instance.history.Clear();

    public void ClearAll() => history.Clear();

    public static int GetHistoryCount() => instance.history.Count;

    public static int GetHistoryCount(GameMode mode) => instance.Count(mode);

    public int Count(GameMode mode) => history.Count(e => e.GameMode == mode);

    public int Count() => history.Count;

    /// <summary>Games of <paramref name="mode"/> other than the one that started at <paramref name="startTime"/>.</summary>
    public static int GetHistoryCountExcludingThisGame(GameMode mode, DateTime startTime) => instance.CountExcluding(mode, startTime);

    public int CountExcluding(GameMode mode, DateTime startTime)
    {
        var thisGame = FileTime.FromDateTime(startTime);
        return history.Count(e => e.GameMode == mode && e.GameStartTime != thisGame);
    }
}
