/*
 * Checks how a simulated device signs in and asks for the application record, both while a party
 * server answers and while none does. The tests start work on a TestDevice, pump its frames until
 * the log, the manager or the recorded events show the outcome, and then compare attempt counts.
 * Order matters in the failure cases: the port must be unused before the first sign-in, and the
 * server must be gone before the record is asked for again.
 */
using System.Net;
using System.Net.Sockets;
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.Party;

public class SignInAndApplicationDataTests
{
    const string SignInFailed = "Anonymous sign-in failed: ";
    const string GaveUp = "Anonymous sign-in failed after 3 retries.";

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port. Stopping the listener frees it, so
        // connections are refused until a server is started on that number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// GaveUp is not counted under the SignInFailed prefix, because "failed" is followed by a space
    /// there and by a colon here.
    /// </summary>
    static int Count(TestDevice d, LogType type, string prefix) =>
        d.Context.Logs.Snapshot().Count(l => l.Type == type && l.Text.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public async Task SignInGivesUpAfterThreeRetriesAndRetryAuthenticatingStartsOver()
    {
        var port = FreePort();
        using var device = new TestDevice("Offline", new Uri("http://127.0.0.1:" + port + "/"));

        device.Do(m => m.Start());
        TestDevice.Pump.Until(() => device.Context.Logs.Contains(LogType.Error, GaveUp), "the sign-in to give up", device);
        // Twenty more frames would bring out a further attempt after the manager has given up.
        for (var i = 0; i < 20; i++) device.Context.Update();
        // One first try plus three retries gives four failure lines, while authenticationAttempts
        // ends at 3.
        Assert.Equal(4, Count(device, LogType.Error, SignInFailed));
        // One line each, naming the server that did not answer: no stack traces in the log.
        Assert.All(device.Context.Logs.Snapshot().Where(l => l.Text.StartsWith(SignInFailed, StringComparison.Ordinal)), l =>
        {
            Assert.DoesNotContain('\n', l.Text);
            Assert.Contains("127.0.0.1:" + port, l.Text);
        });
        Assert.Equal(3, device.Manager.authenticationAttempts);
        Assert.False(device.Manager.Authenticated);

        // The device was given this address at the start, so the server has to come up on the same
        // port.
        var server = await PartyServer.StartAsync(new PartyServerOptions { Port = port });
        try
        {
            device.Do(m => m.RetryAuthenticating());
            TestDevice.Pump.Until(() => device.Manager.Authenticated && device.Manager.WasEverConnected, "the new sign-in", device);
            Assert.Equal(0, device.Manager.authenticationAttempts);
            // Still four: the new sign-in succeeded without logging another failure.
            Assert.Equal(4, Count(device, LogType.Error, SignInFailed));
        }
        finally
        {
            await server.DisposeAsync();
            TestServer.DeleteFolder(server.Options.DataDir);
        }
    }

    [Fact]
    public async Task TheApplicationRecordArrivesAfterSignIn()
    {
        await using var server = await TestServer.StartAsync(null, null, "--required-version", "2.1.0", "--download-url", "http://127.0.0.1:9/content/");
        using var device = new TestDevice("Dee", server.Server.BaseAddress);

        device.SignIn();

        TestDevice.Pump.Until(() => device.Saw("ApplicationData 2.1.0 http://127.0.0.1:9/content/"), "the application data", device);
        Assert.True(device.Manager.WasEverConnected);
    }

    [Fact]
    public async Task AnApplicationRecordThatCannotBeReadIsTriedFourTimesThenTheVersionCountsAsOutdated()
    {
        var server = await TestServer.StartAsync();
        using var device = new TestDevice("Dee", server.Server.BaseAddress);
        device.SignIn();
        await server.DisposeAsync();
        TestDevice.Pump.Until(() => !device.Manager.Database.IsConnected, "the drop", device);
        device.Manager.Database.RequestTimeout = TimeSpan.FromMilliseconds(200);
        // SignIn already recorded an ApplicationData line, which would end the wait below at once.
        device.ClearEvents();

        // The device still counts as online (its clock has not moved since the last answer), so it retries.
        device.Do(m =>
        {
            Quietstep.Startup.InternetConnectionChecker.instance.RegisterResponse();
            m.RequestApplicationData();
        });

        TestDevice.Pump.Until(() => device.Events.Count > 0, "the fallback", device);
        // The trailing space is the separator before a URL that adds no text.
        Assert.Equal(new[] { "ApplicationData 99.99.99 " }, device.Events);
        Assert.Equal(4, Count(device, LogType.Warning, "Requesting the application data failed: "));
        Assert.Equal(3, device.Manager.requiredVersionRequestAttempts);
    }
}
