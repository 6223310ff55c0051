/*
 * Tests the party server's time sources from outside: raw SNTP datagrams over UDP, and the time
 * and ping pages over HTTP. The server runs without a manual clock, so its answers are compared
 * with the machine's time read just before and after each request. A separate theory checks
 * SntpPacket's timestamp format byte by byte, because the UDP test uses the same class to read
 * replies and could not notice a mistake made in both directions.
 */
using System.Net;
using System.Net.Sockets;
using Quietstep.Server;
using Quietstep.Server.Time;

namespace Quietstep.Tests.Server;

/// <summary>The party server's SNTP responder, time page and ping page.</summary>
public class TimeServiceTests : IAsyncLifetime
{
    PartyServer server;
    readonly HttpClient http = new();

    public async Task InitializeAsync() => server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0 });

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The first byte holds the version above the three mode bits: version 3 with mode 3 (client)
    /// is 3 &lt;&lt; 3 | 3 = 27, or 0x1B. The client's transmit time fills the last eight of the
    /// packet's 48 bytes.
    /// </summary>
    static byte[] Request(int version, int mode, DateTime transmit)
    {
        var r = new byte[SntpPacket.Length];
        r[0] = (byte)(version << 3 | mode);
        SntpPacket.WriteTimestamp(r.AsSpan(40, 8), transmit);
        return r;
    }

    [Fact]
    public async Task ClientRequestsGetServerRepliesAndNothingElseIsAnswered()
    {
        var port = server.SntpPort;
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Connect(IPAddress.Loopback, port);

        // Not answered: a short datagram, a server-mode packet and an unknown version.
        await udp.SendAsync(new byte[] { 0x1B, 0, 0 });
        // These two carry dates the later requests do not use. Should the server answer either,
        // its reply would be first in the socket's queue and fail the checks in the loop.
        await udp.SendAsync(Request(3, 4, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        await udp.SendAsync(Request(7, 3, new DateTime(2020, 1, 2, 0, 0, 0, DateTimeKind.Utc)));

        foreach (var version in new[] { 3, 4 })
        {
            // Each version sends its own day, so a reply is tied to its request. Half a second is
            // an exact binary fraction and survives the conversion unchanged.
            var sent = new DateTime(2030, 6, 1, 12, 0, 0, 500, DateTimeKind.Utc).AddDays(version);
            var before = DateTime.UtcNow;
            await udp.SendAsync(Request(version, 3, sent));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var reply = (await udp.ReceiveAsync(timeout.Token)).Buffer;
            var after = DateTime.UtcNow;

            Assert.Equal(SntpPacket.Length, reply.Length);
            // The version is echoed with mode 4 (server): 28 for version 3 and 36 for version 4.
            // The next byte is the stratum.
            Assert.Equal(version << 3 | 4, reply[0]);
            Assert.Equal(1, reply[1]);
            // Bytes 24 to 31 return the client's own transmit time, which is how an SNTP client
            // matches a reply to its request.
            Assert.Equal(sent, SntpPacket.ReadTimestamp(reply.AsSpan(24, 8)));
            var received = SntpPacket.ReadTimestamp(reply.AsSpan(32, 8));
            var transmitted = SntpPacket.ReadTimestamp(reply.AsSpan(40, 8));
            // The order must be before, received, transmitted, after; a millisecond of slack at
            // the outer ends allows for rounding in the timestamp conversion.
            Assert.InRange(received, before.AddMilliseconds(-1), transmitted);
            Assert.InRange(transmitted, received, after.AddMilliseconds(1));
        }
    }

    /// <summary>
    /// Four big-endian bytes of seconds, then four of fraction. The first time is Unix second
    /// 1,700,000,000; adding the 2,208,988,800 seconds from 1900 to 1970 gives 3,908,988,800, or
    /// 0xE8FE6F80. Half a second is 0x80000000 and a quarter 0x40000000.
    /// </summary>
    [Theory]
    [InlineData("2023-11-14T22:13:20.0000000Z", new byte[] { 0xE8, 0xFE, 0x6F, 0x80, 0, 0, 0, 0 })]
    [InlineData("2023-11-14T22:13:20.5000000Z", new byte[] { 0xE8, 0xFE, 0x6F, 0x80, 0x80, 0, 0, 0 })]
    [InlineData("1900-01-01T00:00:00.2500000Z", new byte[] { 0, 0, 0, 0, 0x40, 0, 0, 0 })]
    public void TimestampsAreSecondsSince1900AndABinaryFraction(string time, byte[] expected)
    {
        // Without AdjustToUniversal, Parse would turn the "Z" time into local time, and the result
        // would depend on the machine's time zone.
        var utc = DateTime.Parse(time, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        var bytes = new byte[8];
        SntpPacket.WriteTimestamp(bytes, utc);
        Assert.Equal(expected, bytes);
        Assert.Equal(utc, SntpPacket.ReadTimestamp(bytes));
    }

    [Fact]
    public async Task TheTimePageAnswersUnixMillisecondsAsDigitsOnly()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var body = await http.GetStringAsync(new Uri(server.BaseAddress, "tools/time.php"));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.Matches("^[0-9]+$", body);
        // No slack is needed, as both sides count whole milliseconds on the same machine's clock.
        Assert.InRange(long.Parse(body), before, after);
    }

    [Theory]
    [InlineData("HEAD")]
    [InlineData("GET")]
    public async Task ThePingPageAnswers(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(server.BaseAddress, "tools/ping.html"));
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // A HEAD reply carries no body, so the length must be zero for HEAD and above zero for
        // GET.
        Assert.Equal(method == "GET", body.Length > 0);
    }

    [Fact]
    public async Task AnExplicitSntpPortIsUsed()
    {
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var free = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            // The probe only finds a free port number and must let go of it before the server
            // binds it; the second Dispose at the end of the using block does nothing.
            probe.Dispose();
            var options = new PartyServerOptions { Port = 0, Settings = ServerSettings.From(new[] { "--sntp-port", free.ToString() }, _ => null) };
            await using var other = await PartyServer.StartAsync(options);
            Assert.Equal(free, other.SntpPort);

            // The same port again is taken: a clear error instead of a server without time.
            var clash = new PartyServerOptions { Port = 0, Settings = ServerSettings.From(new[] { "--sntp-port", free.ToString() }, _ => null) };
            // The first server still holds the port here, because its await using lasts until the
            // end of the block.
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => PartyServer.StartAsync(clash));
            Assert.Contains("udp port " + free, error.Message);
        }
    }
}
