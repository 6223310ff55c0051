using Quietstep.Platform;

namespace Quietstep.Server;

/// <summary>The server machine's own UTC clock, the server's default.</summary>
public sealed class SystemUtcClock : IDeviceClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
