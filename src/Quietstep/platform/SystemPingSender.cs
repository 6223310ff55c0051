/*
 * Measures the round trip to an address with one ICMP echo per call, in milliseconds, or null
 * without a successful reply.
 */
using System.Net.NetworkInformation;

namespace Quietstep.Platform;

/// <summary>ICMP echo through the operating system.</summary>
public sealed class SystemPingSender : IPingSender
{
    public static readonly SystemPingSender Shared = new();

    public async Task<double?> SendAsync(string address, TimeSpan timeout)
    {
        try
        {
            // A Ping cannot run overlapping sends, so each call makes its own.
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(address, (int)timeout.TotalMilliseconds).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? reply.RoundtripTime : null;
        }
        catch (Exception e) when (e is PingException or System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            // An unresolvable host thus reads like a timeout; unlisted exception types reach the
            // caller.
            return null;
        }
    }
}
