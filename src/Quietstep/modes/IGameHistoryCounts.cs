using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Modes;

/// <summary>How many games of a kind this party has already started.</summary>
public interface IGameHistoryCounts
{
    int GetHistoryCount(GameMode mode);

    /// <summary>Entries of that Game other than the one starting at <paramref name="startTime"/>.</summary>
    int GetHistoryCountExcludingThisGame(GameMode mode, DateTime startTime);
}

/// <summary>This client's game history, as the Games see it; an empty one until a history is registered.</summary>
public static class GameModeHistory
{
    sealed class Empty : IGameHistoryCounts
    {
        public int GetHistoryCount(GameMode mode) => 0;
        public int GetHistoryCountExcludingThisGame(GameMode mode, DateTime startTime) => 0;
    }

    static readonly IGameHistoryCounts empty = new Empty();

    public static IGameHistoryCounts Current => ClientContext.Current.Get<IGameHistoryCounts>() ?? empty;
}
