/*
 * Pins down how code finds the client it runs for, through ClientContext.Current and the facades
 * built on it, and what happens when there is none. Enter makes a client current until the
 * returned scope is disposed; scopes nest, and the current client follows work onto other threads.
 * Log uses the same rule to choose whose recorder gets a line, and the lookups of missing services
 * must fail with a message that names the client and the type.
 */
using System.Numerics;
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.Platform;

public class ClientContextTests
{
    [Fact]
    public void Outside_every_client_the_ambient_client_and_its_facades_throw()
    {
        var outside = Assert.Throws<InvalidOperationException>(() => ClientContext.Current);
        Assert.StartsWith("No client is current", outside.Message);
        Assert.Throws<InvalidOperationException>(() => NTPTime.instance);
        Assert.Throws<InvalidOperationException>(() => MusicPackManager.instance);

        var phone = new ClientContext("phone");
        using (phone.Enter())
        {
            Assert.Same(phone, ClientContext.Current);
            Assert.Same(NTPTime.Of(phone), NTPTime.instance);
        }
        // Leaving the client leaves no default one behind.
        Assert.Throws<InvalidOperationException>(() => ClientContext.Current);
    }

    /// <summary>
    /// Each row holds a description for the failure text, a lookup to run on a bare client, and the
    /// type name the exception must mention.
    /// </summary>
    public static TheoryData<string, Action<ClientContext>, string> Lookups => new()
    {
        { "a registered service", c => c.Require<IInput>(), nameof(IInput) },
        { "the phone's lobby", c => _ = PlayerManager.Of(c).Lobby, "IPlayerLobbyState" },
        { "the phone's popups", c => _ = PlayerManager.Of(c).Popups, "IPlayerPopups" },
        { "the big screen's router", c => _ = SpectatorManager.Of(c).Interface, "ISpectatorScreenRouter" },
        { "the phone's sound device", c => PlayerAudioResources.Install(c), nameof(IAudioDevice) },
        { "the shake detector's sensor", c => AccelerationInput.SetUp(c), nameof(IMotionSensor) },
        { "a root's input", c => { new UIRoot(new Vector2(100, 100)).Attach(c); c.Update(); }, nameof(IInput) },
        { "the pack downloads", c => c.WebRequests(), nameof(IWebRequests) },
        { "the song decoder", c => c.AudioDecoder(), nameof(IAudioDecoder) },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_lookup_that_finds_nothing_throws_and_names_the_client_and_the_type(string what, Action<ClientContext> use, string type)
    {
        // Nothing is registered on this client, so the first service a lookup needs is the one
        // reported.
        var client = new ClientContext("phone2");
        var e = Assert.Throws<InvalidOperationException>(() => use(client));
        // Assert.True is used instead of Assert.Equal so that a failure also shows which row it
        // was.
        Assert.True(e.Message == "Client 'phone2' has no " + type + " registered.", what + ": " + e.Message);
    }

    [Fact]
    public void Lines_go_to_the_recorder_of_the_client_entered_on_their_flow_with_its_device_time()
    {
        // The two clocks start a year apart and are not advanced, so a timestamp tells which
        // client's clock it came from.
        var a = new ClientContext("a", new ManualClock(new DateTime(2026, 2, 1, 8, 0, 0, DateTimeKind.Utc)));
        var b = new ClientContext("b", new ManualClock(new DateTime(2027, 3, 2, 9, 0, 0, DateTimeKind.Utc)));
        // MessageLogged is shared by the whole process, so a unique marker separates these lines
        // from those of tests running alongside.
        var marker = "context-" + Guid.NewGuid().ToString("N");
        var seen = new List<LogMessage>();
        void Collect(LogMessage m)
        {
            // The handler can be called from the task's thread as well as from the test's.
            if (m.Text.StartsWith(marker, StringComparison.Ordinal)) lock (seen) seen.Add(m);
        }
        Log.MessageLogged += Collect;
        try
        {
            Log.Info(marker + " outside");
            using (a.Enter())
            {
                Log.Info(marker + " a");
                using (b.Enter()) Log.Info(marker + " b");
                // Work the client starts on another thread is still its own.
                Task.Run(() => Log.Info(marker + " a's task")).Wait();
            }
        }
        finally
        {
            // Removed even when the test fails, since the static event would otherwise keep
            // calling this collector.
            Log.MessageLogged -= Collect;
        }

        // Waiting for the task makes the order certain. The line logged outside has no client, and
        // the last one shows that a is current again once b's scope ends.
        Assert.Equal(new[] { (string)null, "a", "b", "a" }, seen.Select(m => m.Client));
        Assert.Equal(new[] { marker + " a", marker + " a's task" }, a.Logs.Snapshot().Select(m => m.Text));
        Assert.Equal(new[] { marker + " b" }, b.Logs.Snapshot().Select(m => m.Text));
        Assert.Equal(a.DeviceClock.UtcNow, seen[1].UtcTime);
        Assert.Equal(b.DeviceClock.UtcNow, seen[2].UtcTime);
    }
}
