using Quietstep.Party;

namespace Quietstep.Modes;

/// <summary>The party's past games, as the Games' rules count them; the client's game history answers.</summary>
public interface IGameHistoryCounts
{
    /// <summary>Games of that Game other than the one that started at that time.</summary>
    int CountExcluding(GameMode mode, DateTime startTime);
}
