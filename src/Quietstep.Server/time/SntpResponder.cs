/*
 * Binds one UDP socket when the host starts and answers requests on it from a background loop
 * until the host stops. StartAsync picks the port, publishes it in Port and hands the socket to
 * ServeAsync, which lets SntpPacket check each request and fill the reply. StopAsync and Dispose
 * end the loop by cancelling the shared token source and disposing the socket. Port is 0 until
 * StartAsync has bound, so its readers depend on the responder having started.
 */
using System.Net;
using System.Net.Sockets;
using Quietstep.Platform;

namespace Quietstep.Server.Time;

/// <summary>
/// Answers SNTP requests over UDP with this machine's clock, so clients can share one time.
/// Port: the setting "sntp-port"; otherwise 123, or 5123 when 123 cannot be bound, or a free
/// port when the web host itself was asked for a free one (tests).
/// </summary>
public sealed class SntpResponder : IHostedService, IDisposable
{
    public const string PortSetting = "sntp-port";
    public const int StandardPort = 123;
    public const int FallbackPort = 5123;

    readonly PartyServerOptions options;
    readonly CancellationTokenSource stopping = new();
    Socket? socket;
    Task serving = Task.CompletedTask;
    /// <summary>
    /// Raised by the serving loop and read from other threads, hence the Interlocked access; a
    /// request that gets no reply is not counted.
    /// </summary>
    long answered;
    int disposed;

    public SntpResponder(PartyServerOptions options) => this.options = options;

    /// <summary>UDP port the responder listens on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Requests answered since start.</summary>
    public long AnsweredCount => Interlocked.Read(ref answered);

    /// <summary>The port the "sntp-port" setting names, if any; a malformed one throws an <see cref="ArgumentException"/>.</summary>
    public static int? ConfiguredPort(PartyServerOptions options) =>
        options.Settings.String(PortSetting, null) == null ? null : options.Settings.Port(PortSetting, StandardPort);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var address = BindAddress(options.BindAddress);
        Socket bound;
        // A configured port is the only one tried, and failing to bind it makes the start fail.
        // Without one, web port 0 leads to a system-chosen port; otherwise 123, 5123 and a
        // system-chosen port are tried in turn, so with 123 taken and 5123 free, Port becomes
        // 5123.
        if (ConfiguredPort(options) is int configured) bound = BindConfigured(address, configured);
        else if (options.Port == 0) bound = Bind(address, 0);
        else bound = TryBind(address, StandardPort) ?? TryBind(address, FallbackPort) ?? BindAnyWithWarning(address);
        socket = bound;

        // Read back from the socket, since a bind to port 0 leaves the number to the system.
        Port = ((IPEndPoint)bound.LocalEndPoint!).Port;
        Log.Info("SNTP responder listening on udp " + options.BindAddress + ":" + Port);
        serving = Task.Run(() => ServeAsync(bound, stopping.Token));
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        socket?.Dispose();
        // Waits until the loop has ended before the stop is reported; a loop task cancelled before
        // it ran throws here, which counts as stopped.
        try { await serving.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        // Reached twice: once as the singleton, once as the hosted service.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stopping.Cancel();
        socket?.Dispose();
    }

    async Task ServeAsync(Socket socket, CancellationToken cancel)
    {
        var request = new byte[512];
        var reply = new byte[SntpPacket.Length];
        EndPoint anyRemote = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!cancel.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(request, SocketFlags.None, anyRemote, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A previous peer's unreachable port reported back to us (Windows); keep serving.
                continue;
            }

            // Taken before parsing, while the transmit time is set just before sending, so the
            // client can subtract the time spent here from the round trip.
            var receivedAt = DateTime.UtcNow;
            // The reply buffer is reused, and TryBeginReply clears it for each accepted request; a
            // 47-byte datagram, or one not in client mode, is dropped unanswered.
            if (!SntpPacket.TryBeginReply(request.AsSpan(0, received.ReceivedBytes), receivedAt, reply)) continue;
            SntpPacket.SetTransmitTime(reply, DateTime.UtcNow);
            try
            {
                socket.SendTo(reply, received.RemoteEndPoint);
                Interlocked.Increment(ref answered);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    static IPAddress BindAddress(string bind)
    {
        if (bind is "*" or "+" or "") return IPAddress.Any;
        return IPAddress.TryParse(bind, out var parsed) ? parsed : Dns.GetHostAddresses(bind).First();
    }

    static Socket Bind(IPAddress address, int port)
    {
        var s = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.Bind(new IPEndPoint(address, port));
            return s;
        }
        catch
        {
            // A failed bind releases its socket here, as the caller may go on to another port.
            s.Dispose();
            throw;
        }
    }

    static Socket BindConfigured(IPAddress address, int port)
    {
        try { return Bind(address, port); }
        catch (SocketException e)
        {
            throw new InvalidOperationException("The SNTP responder cannot listen on udp port " + port + " (setting '" + PortSetting + "'): " + e.Message, e);
        }
    }

    /// <summary>
    /// Null lets the caller's ?? chain go on to the next port; exceptions other than
    /// SocketException pass through.
    /// </summary>
    static Socket? TryBind(IPAddress address, int port)
    {
        try { return Bind(address, port); }
        catch (SocketException) { return null; }
    }

    static Socket BindAnyWithWarning(IPAddress address)
    {
        var s = Bind(address, 0);
        Log.Warning("SNTP ports " + StandardPort + " and " + FallbackPort + " are taken; answering on udp port "
                    + ((IPEndPoint)s.LocalEndPoint!).Port + " instead. Clients find the time through the time page.");
        return s;
    }
}
