namespace Quietstep.Client;

/// <summary>
/// One nudge per sender every <see cref="IntervalSeconds"/>: each nudge vibrates phones hard, so a
/// tapping finger must not flood a party. The party server holds the same limit on its side.
/// </summary>
public sealed class NudgeLimit
{
    public const double IntervalSeconds = 2;
    double lastSent = double.NegativeInfinity;

    /// <summary>True, and the time noted, when a nudge may go now (frame-clock seconds).</summary>
    public bool TryTake(double now)
    {
        if (now - lastSent < IntervalSeconds) return false;
        lastSent = now;
        return true;
    }
}
