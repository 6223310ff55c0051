using Quietstep.Startup;

namespace Quietstep.Modes;

/// <summary>Moves a client's current interruption index past the interruptions that are over.</summary>
public static class InterruptionCursor
{
    /// <summary>
    /// From the current index, skip every interruption that has ended by now; once all have
    /// ended the index rests on the last one.
    /// </summary>
    public static void DetermineCurrentInterruption(IGameClientManager gameClientManager)
    {
        var list = gameClientManager.GameModeInterruptions;
        if (list.Count == 0)
        {
            gameClientManager.GameModeCurrentInterruption = 0;
            return;
        }
        var now = NTPTime.instance.now;
        var index = Math.Clamp(gameClientManager.GameModeCurrentInterruption, 0, list.Count - 1);
        while (index < list.Count - 1 && list[index].EndTime <= now) index++;
        gameClientManager.GameModeCurrentInterruption = index;
    }

    /// <summary>The interruption at the client's current index, or none when the list is empty.</summary>
    public static GameModeInterruption Current(IGameClientManager gameClientManager)
    {
        var list = gameClientManager.GameModeInterruptions;
        var index = gameClientManager.GameModeCurrentInterruption;
        return index >= 0 && index < list.Count ? list[index] : null;
    }
}
