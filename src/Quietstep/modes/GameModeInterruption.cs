/*
 * Pairs one freeze's time window with what a phone has been judged on during it. GameModeStatues
 * builds the window from a start and a duration, then updates the crack level and flags as the
 * freeze plays and reads them for the round's verdict.
 */
using Quietstep.Platform;

namespace Quietstep.Modes;

/// <summary>One timed interruption of the dance (a freeze or a pitch change), on network time.</summary>
public sealed class GameModeInterruption
{
    public enum InterruptionType
    {
        Freeze = 0,
        PitchUp = 1,
        PitchDown = 2,
    }

    public DateTime StartTime;
    public DateTime EndTime;
    public float Duration;
    /// <summary>
    /// Counts from 1; the freeze schedule passes its loop index plus one.
    /// </summary>
    public int RoundNumber = -1;
    public StatueCrackLevel CrackLevel = StatueCrackLevel.NoCracks;
    public bool PassedCheatThreshold;
    public bool PassedThreshold;
    public bool PlayingPristineSound;
    public InterruptionType Interruption = InterruptionType.Freeze;

    public GameModeInterruption() { }

    public GameModeInterruption(DateTime startTime, float duration)
    {
        StartTime = startTime;
        Duration = duration;
        EndTime = startTime.AddSecondsRounded(duration);
    }

    public override string ToString() =>
        Interruption + " in round " + RoundNumber + " from " + StartTime.ToString("HH:mm:ss.fff") + " to " + EndTime.ToString("HH:mm:ss.fff");
}
