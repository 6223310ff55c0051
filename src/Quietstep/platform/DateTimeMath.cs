namespace Quietstep.Platform;

/// <summary>Date-time arithmetic that every client must compute alike.</summary>
public static class DateTimeMath
{
    /// <summary>Adds seconds, rounded to the nearest whole millisecond with halves away from zero.</summary>
    public static DateTime AddSecondsRounded(this DateTime time, double seconds)
    {
        var ms = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        return time.AddTicks((long)ms * TimeSpan.TicksPerMillisecond);
    }
}
