using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quietstep.Platform;
using Quietstep.Server.Time;

namespace Quietstep.Tests.Startup;

/// <summary>An SNTP peer on loopback that answers every request with a chosen transmit time (or zeros).</summary>
sealed class FixedTimeNtpPeer : IDisposable
{
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    int requests;
    long answerTicks;

    public FixedTimeNtpPeer()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        new Thread(Serve) { IsBackground = true, Name = "test ntp peer" }.Start();
    }

    public int Port { get; }

    /// <summary>Runs before each reply leaves, on the peer's thread (a test moves its clock here).</summary>
    public Action BeforeReply { get; set; }

    /// <summary>Runs before each reply reads <see cref="Answer"/>, on the peer's thread: the way there, for a test that delays each way.</summary>
    public Action BeforeStamp { get; set; }

    /// <summary>Requests (counted from 0) that get no answer, as a lossy link would lose them.</summary>
    public Func<int, bool> Drops { get; set; } = _ => false;

    int received;
    public int RequestCount => Volatile.Read(ref requests);

    /// <summary>The transmit time of the next replies; null sends an all-zero timestamp.</summary>
    public DateTime? Answer
    {
        get => Interlocked.Read(ref answerTicks) is var t && t == 0 ? null : new DateTime(t, DateTimeKind.Utc);
        set => Interlocked.Exchange(ref answerTicks, value?.Ticks ?? 0);
    }

    void Serve()
    {
        var buffer = new byte[512];
        EndPoint remote = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (true)
            {
                socket.ReceiveFrom(buffer, ref remote);
                if (Drops(received++)) continue;
                var reply = new byte[SntpPacket.Length];
                reply[0] = 0x1C;
                BeforeStamp?.Invoke();
                if (Answer is DateTime t) SntpPacket.WriteTimestamp(reply.AsSpan(40, 8), t);
                BeforeReply?.Invoke();
                Interlocked.Increment(ref requests);
                socket.SendTo(reply, remote);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose() => socket.Dispose();
}

static class Loopback
{
    /// <summary>A UDP port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A TCP port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

static class Frames
{
    /// <summary>Runs frames of the client until the condition holds; network answers need real time.</summary>
    public static void RunUntil(ClientContext client, Func<bool> condition, string what, double timeoutSeconds = 20)
    {
        var elapsed = Stopwatch.StartNew();
        while (!condition())
        {
            if (elapsed.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("Gave up waiting for " + what + ".");
            client.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits on real time, without running frames, until the condition holds.</summary>
    public static void WaitFor(Func<bool> condition, string what, double timeoutSeconds = 20)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(timeoutSeconds)))
            throw new TimeoutException("Gave up waiting for " + what + ".");
    }
}

/// <summary>Web requests answered by the test, recorded in order.</summary>
sealed class FakeWeb : IWebRequester
{
    readonly List<string> sent;

    readonly HttpMethod recorded;

    /// <param name="recorded">Only requests of this method are recorded; all when null.</param>
    public FakeWeb(List<string> sent = null, HttpMethod recorded = null)
    {
        this.sent = sent ?? new List<string>();
        this.recorded = recorded;
    }

    public Func<HttpMethod, string, WebReply> Reply = (_, _) => WebReply.Failed("Cannot connect to destination host");

    public IReadOnlyList<string> Sent => sent;

    public Task<WebReply> SendAsync(HttpMethod method, string url, TimeSpan timeout, CancellationToken cancel)
    {
        if (recorded == null || method == recorded)
            lock (sent) sent.Add(url);
        return Task.FromResult(Reply(method, url));
    }
}

/// <summary>ICMP echoes answered by the test, recorded in order.</summary>
sealed class FakePinger : IPingSender
{
    readonly List<string> sent;

    public FakePinger(List<string> sent) => this.sent = sent;

    public Func<string, Task<double?>> Reply = _ => Task.FromResult<double?>(null);

    public Task<double?> SendAsync(string address, TimeSpan timeout)
    {
        lock (sent) sent.Add(address);
        return Reply(address);
    }
}
