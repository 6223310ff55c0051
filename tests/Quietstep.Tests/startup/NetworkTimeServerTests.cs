/*
 * Runs the network clock against a real PartyServer on this machine, so both the SNTP exchange and
 * the time page are genuine. InitializeAsync starts the server before each test and DisposeAsync
 * stops it. A test builds a client whose base address is that server, and chooses through the NTP
 * port setting whether UDP reaches the responder or a closed port. Frames.RunUntil then drives the
 * client until it is synchronised or has failed.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Server.Time;
using Quietstep.Startup;

namespace Quietstep.Tests.Startup;

/// <summary>The network clock against the real party server: its SNTP responder and its time page.</summary>
public class NetworkTimeServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the responder's AnsweredCount starts afresh
    /// with each server.
    /// </summary>
    PartyServer server;
    SntpResponder responder;

    public async Task InitializeAsync()
    {
        server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0 });
        responder = server.Services.GetRequiredService<SntpResponder>();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Computed on use, because the server does not exist until InitializeAsync has run.
    /// </summary>
    string TimePage => new Uri(server.BaseAddress, "tools/time.php").ToString();

    ClientContext Client(ManualClock clock, int ntpPort)
    {
        var client = new ClientContext("ntp", clock) { Settings = new ClientSettings(server.BaseAddress) };
        client.UseSystemNetwork();
        client.Settings.Set(NTPTime.NtpPortSetting, ntpPort.ToString(CultureInfo.InvariantCulture));
        return client;
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(-7.0)]
    public void AClientWithASkewedDeviceClockAgreesWithTheServerClock(double skewSeconds)
    {
        var clock = new SystemClock { DeviceSkew = TimeSpan.FromSeconds(skewSeconds) };
        var client = Client(null, responder.Port);
        client.FrameClock = clock;
        client.RealTimeClock = clock;
        client.DeviceClock = clock;
        var ntp = NTPTime.Of(client);

        // While unsynchronised, the reported time follows the device clock and is off by its skew.
        Assert.InRange((ntp.now - DateTime.UtcNow).TotalSeconds, skewSeconds - 0.5, skewSeconds + 0.5);
        Frames.RunUntil(client, () => ntp.synchronized, "synchronisation");
        Assert.True(responder.AnsweredCount >= 1);
        // On a busy machine an exchange can be lopsided; the client improves loose answers on its
        // own after 15 s, here it asks again at once.
        for (var tries = 0; ntp.NtpServerRoundtripMs > 5 && tries < 20; tries++)
        {
            // Drops the synchronised state at once, so the wait below cannot end on the old
            // answer.
            ntp.ResynchronizeTime();
            Frames.RunUntil(client, () => ntp.synchronized, "synchronisation");
        }

        var offsetMs = OffsetFromServerClockMs(ntp);
        // Taking half the round trip can be wrong by at most that half, 2.5 ms for a 5 ms trip,
        // which stays within the limit even after rounding to whole milliseconds.
        Assert.True(Math.Abs(offsetMs) <= 5, "offset " + offsetMs + " ms after a round trip of " + ntp.NtpServerRoundtripMs + " ms");
    }

    /// <summary>The client's now against this machine's clock (the server's), read closely around it.</summary>
    static double OffsetFromServerClockMs(NTPTime ntp)
    {
        var offset = double.NaN;
        // The midpoint of two readings is off by at most half their distance, so the pass with the
        // smallest gap decides. The first pass replaces NaN, as its gap is below MaxValue.
        var narrowest = TimeSpan.MaxValue;
        for (var i = 0; i < 50; i++)
        {
            var before = DateTime.UtcNow;
            var clientNow = ntp.now;
            var after = DateTime.UtcNow;
            if (after - before >= narrowest) continue;
            narrowest = after - before;
            offset = (clientNow - (before + (after - before) / 2)).TotalMilliseconds;
        }
        return offset;
    }

    [Fact]
    public void ASocketFailureSendsTheNextAttemptToTheTimePageAndTheOneAfterBackToUdp()
    {
        // Five hours behind, so agreement with the real clock can come only from a server's
        // answer.
        var clock = new ManualClock(DateTime.UtcNow.AddHours(-5));
        var client = Client(clock, Loopback.ClosedUdpPort());
        var ntp = NTPTime.Of(client);

        Frames.RunUntil(client, () => ntp.ConsecutiveSyncFailCount == 1, "the socket failure");
        Assert.True(ntp.FallbackToWebRequest);
        Assert.False(ntp.synchronized);

        clock.Advance(5);
        Frames.RunUntil(client, () => ntp.synchronized, "the time page");
        // Zero SNTP answers prove that the time came from the page.
        Assert.Equal(0, responder.AnsweredCount);
        Assert.False(ntp.FallbackToWebRequest);
        // Two seconds allow for the page's travel time and for real time passing while the manual
        // clock stands still.
        Assert.InRange((ntp.now - DateTime.UtcNow).TotalSeconds, -2, 2);

        client.Settings.Set(NTPTime.NtpPortSetting, responder.Port.ToString(CultureInfo.InvariantCulture));
        ntp.ResynchronizeTime();
        Assert.False(ntp.synchronized);
        Frames.RunUntil(client, () => ntp.synchronized, "the SNTP answer");
        // One attempt: one burst of exchanges, the server answered on loopback.
        Assert.Equal(NTPTime.burstSize, responder.AnsweredCount);
    }

    [Fact]
    public void ThreeFailuresInARowWarnOnceAndTheNextSuccessLogsTheRegain()
    {
        var clock = new ManualClock();
        var client = Client(clock, Loopback.ClosedUdpPort());
        client.Settings.Set(NTPTime.TimePageSetting, "http://127.0.0.1:" + Loopback.ClosedTcpPort() + "/tools/time.php");
        using var _ = client.Enter();
        var ntp = NTPTime.Of(client);

        // UDP and the page take turns: failures 1 and 3 are socket failures and set the fallback,
        // failure 2 is the page's and clears it.
        for (var failures = 1; failures <= 3; failures++)
        {
            Frames.RunUntil(client, () => ntp.ConsecutiveSyncFailCount == failures, "failure " + failures);
            Assert.Equal(failures % 2 == 1, ntp.FallbackToWebRequest);
            clock.Advance(5);
        }
        var warnings = client.Logs.Snapshot().Where(m => m.Type == LogType.Warning).ToList();
        Assert.Single(warnings);
        Assert.StartsWith("NTP sync failed 3 times consecutively. Last error: SocketException: ", warnings[0].Text);

        // The third failure left the fallback set, so the next attempt goes to the page, which can
        // now be reached; the UDP port stays closed.
        client.Settings.Set(NTPTime.TimePageSetting, TimePage);
        Frames.RunUntil(client, () => ntp.synchronized, "the time page");
        Assert.True(client.Logs.Contains("NTP sync regained after 3 consecutive failed attempts."));
    }
}
