namespace Quietstep.Party;

/// <summary>Instants on the wire: 100-nanosecond ticks since 1601-01-01 UTC.</summary>
public static class FileTime
{
    static readonly long epochTicks = new DateTime(1601, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>UTC time to FileTime; times before 1601 (the minimum time value) become 0.</summary>
    public static long FromDateTime(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return Math.Max(0, utc.Ticks - epochTicks);
    }

    /// <summary>FileTime to UTC time; negative counts read as the earliest FileTime.</summary>
    public static DateTime ToDateTime(long fileTime)
    {
        var ticks = epochTicks + Math.Clamp(fileTime, 0, DateTime.MaxValue.Ticks - epochTicks);
        return new DateTime(ticks, DateTimeKind.Utc);
    }
}
