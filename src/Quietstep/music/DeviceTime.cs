using Quietstep.Platform;

namespace Quietstep.Music;

/// <summary>The device's local date and time, which decides the seasons of the packs.</summary>
public static class DeviceTime
{
    public static DateTime LocalNow() => LocalNow(ClientContext.Current);

    public static DateTime LocalNow(ClientContext context) =>
        DateTime.SpecifyKind(context.DeviceClock.UtcNow, DateTimeKind.Utc).ToLocalTime();
}
