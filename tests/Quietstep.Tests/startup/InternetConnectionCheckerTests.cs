/*
 * Drives InternetConnectionChecker frame by frame on a manual clock and checks which addresses it
 * probes, when, and what it announces. Device bundles a client with a fake pinger and a fake web
 * requester that write to one shared list, so the order across both kinds of probe can be
 * compared. A test enables the checker and then moves time with Frame, so intervals of many
 * seconds take no real time. One test uses real HTTP against a party server, and
 * SystemPingSenderTests at the end tries the real ping sender.
 */
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Startup;

namespace Quietstep.Tests.Startup;

public class InternetConnectionCheckerTests
{
    /// <summary>
    /// Distinct addresses let the order of probes be read from Device.Probed. The web ones go to
    /// FakeWeb, so nothing has to listen there.
    /// </summary>
    static readonly string[] echoAddresses = { "127.0.0.11", "127.0.0.12", "127.0.0.13", "127.0.0.14" };
    static readonly string[] webAddresses = { "http://127.0.0.1:9/first", "http://127.0.0.1:9/second" };
    /// <summary>
    /// Start of the log line written after a failed probe; what follows it is the address to be
    /// tried next.
    /// </summary>
    const string NoResponse = "InternetConnectionChecker received no response. Next method: ";

    sealed class Device
    {
        public readonly ManualClock Clock = new();
        public readonly ClientContext Client;
        public readonly List<string> Probed = new();
        public readonly FakePinger Pinger;
        public readonly FakeWeb Web;

        /// <summary>
        /// Without a server the test's own six addresses are set. With one they are left unset, so
        /// the checker's defaults, derived from the server's address, are what gets tested.
        /// </summary>
        public Device(bool fakeWeb = true, Uri server = null)
        {
            Client = new ClientContext("icc", Clock) { Settings = new ClientSettings(server ?? new Uri("http://127.0.0.1:9/")) };
            if (server == null)
            {
                for (var i = 0; i < 4; i++) Client.Settings.Set(InternetConnectionChecker.PingAddressSettings[i], echoAddresses[i]);
                for (var i = 0; i < 2; i++) Client.Settings.Set(InternetConnectionChecker.WebProbeSettings[i], webAddresses[i]);
            }
            Pinger = new FakePinger(Probed);
            // The fake pinger is set after UseSystemNetwork so that it takes the place of the
            // system's.
            Client.UseSystemNetwork().Set<IPingSender>(Pinger);
            // The network clock of the same device asks for the time meanwhile; only probes count here.
            Client.Settings.Set(NTPTime.NtpPortSetting, Loopback.ClosedUdpPort().ToString());
            Web = new FakeWeb(Probed, HttpMethod.Head);
            if (fakeWeb) Client.Set<IWebRequester>(Web);
        }

        /// <summary>
        /// Moves the clock first and then updates the client once. A call with no argument is a
        /// further update at the same instant, in which the outcome of a probe can be handled.
        /// </summary>
        public void Frame(double seconds = 0)
        {
            Clock.Advance(seconds);
            Client.Update();
        }

        public List<string> NoResponseTargets() =>
            Client.Logs.Snapshot().Where(m => m.Text.StartsWith(NoResponse, StringComparison.Ordinal)).Select(m => m.Text.Substring(NoResponse.Length)).ToList();
    }

    /// <summary>
    /// Three ways for an echo to fail: a null round trip, an exception thrown by the call itself
    /// before there is a task, and a task that faults. The checker must treat them alike.
    /// </summary>
    public static TheoryData<string> RefusedEchoes => new() { "no reply", "refused by the platform", "faulted" };

    [Theory]
    [MemberData(nameof(RefusedEchoes))]
    public void SixFailingProbesCycleThroughEveryAddressAndStartAgain(string echoFailure)
    {
        var device = new Device();
        device.Pinger.Reply = echoFailure switch
        {
            "no reply" => _ => Task.FromResult<double?>(null),
            "refused by the platform" => _ => throw new System.Net.NetworkInformation.PingException("not permitted"),
            _ => _ => Task.FromException<double?>(new UnauthorizedAccessException()),
        };
        using var _ = device.Client.Enter();
        var checker = InternetConnectionChecker.Of(device.Client);
        var disconnections = 0;
        checker.OnDisconnected += () => disconnections++;
        checker.Enable();
        Assert.False(checker.isConnected);

        device.Frame();
        device.Frame();
        for (var i = 0; i < 6; i++)
        {
            // Each failure brings the next probe 3 seconds later, not sooner.
            device.Frame(2.9);
            device.Frame(0.2);
            device.Frame();
        }

        var rotation = echoAddresses.Concat(webAddresses).ToArray();
        // One probe before the loop and one in each of its six passes make seven: four echoes, two
        // web probes, then the first echo address again.
        Assert.Equal(rotation.Append(rotation[0]), device.Probed);
        // Each line names the address after the one that failed, so the list runs one step ahead
        // of the probes: it starts at the second address and ends at the second again.
        Assert.Equal(rotation.Skip(1).Append(rotation[0]).Append(rotation[1]), device.NoResponseTargets());
        // Seven failures in a row are one outage and must be announced once.
        Assert.Equal(1, disconnections);
        Assert.True(device.Client.Logs.Contains("InternetConnectionChecker confirmed being disconnected from the internet at NTP time: 2026-01-01 12:00:00"));
    }

    [Fact]
    public void AResponseAfterAnOutageAnnouncesTheReconnectionWithItsLengthAndResetsTheRotation()
    {
        var device = new Device();
        using var _ = device.Client.Enter();
        var checker = InternetConnectionChecker.Of(device.Client);
        var events = new List<string>();
        checker.OnDisconnected += () => events.Add("disconnected");
        checker.OnReconnected += () => events.Add("reconnected");
        checker.Enable();

        device.Frame();
        device.Frame();
        // The probe before the loop and three of these passes use up the four echo addresses, so
        // the fourth pass reaches the first web address.
        for (var i = 0; i < 4; i++)
        {
            device.Frame(3.5);
            device.Frame();
        }
        Assert.Equal(new[] { "disconnected" }, events);
        Assert.Equal(webAddresses[0], device.Probed[^1]);

        // Success is given to HEAD requests only, so a checker that probed with GET would stay
        // disconnected.
        device.Web.Reply = (method, _) => method == HttpMethod.Head ? new WebReply(true, 200, "", "") : WebReply.Failed("GET");
        device.Frame(3.5);
        device.Frame();
        Assert.Equal(new[] { "disconnected", "reconnected" }, events);
        // The outage began at the first failure, before the clock moved. Four steps of 3.5 seconds
        // and the one above make 17.5, logged as 18.
        Assert.True(device.Client.Logs.Contains("InternetConnectionChecker confirmed reconnecting to the internet after 18 seconds."));
        Assert.True(checker.isConnected);

        // Back to the normal interval and the first address.
        device.Frame(9.9);
        // Still the six probes of the outage: after a response the wait is 10 seconds, not 3, and
        // only the 0.2 seconds below complete it.
        Assert.Equal(6, device.Probed.Count);
        device.Frame(0.2);
        device.Frame();
        Assert.Equal(echoAddresses[0], device.Probed[^1]);
        Assert.Equal(new[] { "disconnected", "reconnected" }, events);
    }

    [Fact]
    public void DatabaseTrafficKeepsTheDeviceConnectedAndPostponesProbing()
    {
        var device = new Device();
        var checker = InternetConnectionChecker.Of(device.Client);
        var disconnectedAt = new List<double>();
        checker.OnDisconnected += () => disconnectedAt.Add(device.Clock.Time);
        checker.Enable();
        Assert.False(checker.isConnected);
        checker.RegisterResponse();

        for (var t = 0; t < 60; t++)
        {
            // The first pass adds no time, so the clock reads t in each pass. Responses are
            // registered at 0, 5 and so on up to 55, which is where lastResponse comes from.
            device.Frame(t == 0 ? 0 : 1);
            if (t % 5 == 0) checker.RegisterResponse();
            Assert.True(checker.isConnected);
        }
        Assert.Empty(device.Probed);

        // The traffic stops; probes fail, and the disconnection waits for 25 silent seconds.
        const double lastResponse = 55;
        while (device.Clock.Time < lastResponse + 10) device.Frame(0.5);
        // Up to 10 seconds after the last response the checker counts the silence as normal and
        // sends nothing.
        Assert.Empty(device.Probed);
        while (device.Clock.Time < lastResponse + 40) device.Frame(0.5);
        Assert.True(device.Probed.Count >= 6);
        Assert.Single(disconnectedAt);
        // The announcement has to wait for a failed probe after the 25 seconds. With probes 3
        // seconds apart and steps of 0.5, that comes at most 3.5 seconds later, between 80 and
        // 83.5.
        Assert.InRange(disconnectedAt[0], lastResponse + 25, lastResponse + 25 + 3.5);
    }

    [Fact]
    public async Task AWebProbeReachesThePartyServersPingPage()
    {
        await using var server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0 });
        var device = new Device(fakeWeb: false, server: server.BaseAddress);
        var checker = InternetConnectionChecker.Of(device.Client);
        Assert.All(checker.pingIPAddresses, a => Assert.Equal("127.0.0.1", a));
        Assert.All(checker.webRequestURIs, a => Assert.Equal(new Uri(server.BaseAddress, "tools/ping.html").ToString(), a));
        checker.Enable();

        device.Frame();
        device.Frame();
        for (var i = 0; i < 3; i++)
        {
            device.Frame(3.5);
            device.Frame();
        }
        // These four are the echo addresses, which the fake pinger leaves unanswered, so the web
        // probe is next.
        Assert.Equal(4, device.Probed.Count);
        device.Frame(3.5);
        // This request is real and takes real time, so frames are run until it completes and not a
        // fixed number of times.
        Frames.RunUntil(device.Client, () => checker.isConnected, "the ping page");
        // FakeWeb is not installed here, so the successful web probe leaves no entry and the count
        // stays at four.
        Assert.Equal(4, device.Probed.Count);
    }
}

public class SystemPingSenderTests
{
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("")]
    public async Task AnEchoEitherAnswersOrReportsNoReplyButNeverThrows(string address)
    {
        // Without the privilege to send ICMP the platform refuses; that too is only "no reply".
        var roundtrip = await SystemPingSender.Shared.SendAsync(address, TimeSpan.FromSeconds(2));
        // An empty address can never be reached, so it must give null. Loopback may also give null
        // where ICMP is not permitted, and otherwise a time in milliseconds within the two-second
        // timeout.
        if (address != "127.0.0.1") Assert.Null(roundtrip);
        else if (roundtrip != null) Assert.InRange(roundtrip.Value, 0, 2000);
    }
}
