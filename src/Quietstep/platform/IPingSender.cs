namespace Quietstep.Platform;

/// <summary>ICMP echo to an address.</summary>
public interface IPingSender
{
    /// <summary>
    /// Completes with the round trip in milliseconds, or null when no reply came in time or the
    /// echo could not be sent (for example when the platform refuses raw sockets).
    /// </summary>
    Task<double?> SendAsync(string address, TimeSpan timeout);
}
