/*
 * Tests HttpWebRequests over real loopback connections: timeout, abort, server error and a
 * download to a file, then the manifest download that uses it. SilentServer gives requests that
 * stay open until the client ends them, so a timeout or abort is the only way out. The requests
 * run in real time, which is why the tests poll with a limit of 30 seconds, while the manifest's
 * own limit counts frame time from a manual clock.
 */
using System.Net;
using System.Net.Sockets;
using Quietstep.Platform;
using Quietstep.Tests.Music;

namespace Quietstep.Tests.Platform;

public sealed class WebRequestsTests
{
    /// <summary>A loopback port that accepts connections and never answers.</summary>
    sealed class SilentServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly List<TcpClient> accepted = new();

        public SilentServer()
        {
            listener.Start();
            // Runs in the background until Dispose stops the listener, which makes the pending
            // accept throw one of the exceptions caught below.
            _ = AcceptAsync();
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";

        async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    var c = await listener.AcceptTcpClientAsync();
                    // Held so the connections stay open and can be closed in Dispose. The lock is
                    // needed because accepts complete on other threads.
                    lock (accepted) accepted.Add(c);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            listener.Stop();
            lock (accepted) accepted.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// The time limit turns a request that hangs into a failed assertion.
    /// </summary>
    static void WaitDone(IWebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Yield();
        Assert.True(request.IsDone);
    }

    [Fact]
    public void RequestTimeOutEndsAsAConnectionError()
    {
        using var silent = new SilentServer();
        using var web = new HttpWebRequests();
        var request = web.Get(silent.Url + "slow", timeoutSeconds: 0.2);
        WaitDone(request);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
    }

    [Fact]
    public async Task ServerErrorsAndAbortsLeaveNoFile()
    {
        await using var bed = new MusicTestBed();
        bed.AddPack("musicpack1");
        await bed.StartServerAsync();
        using var web = new HttpWebRequests();
        var target = Path.Combine(bed.Root, "download", "file");

        var missing = web.Get(bed.Server.BaseAddress + MusicTestBed.Platform + "/nothing", 0, target);
        WaitDone(missing);
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
        Assert.False(File.Exists(target));

        using var silent = new SilentServer();
        // This server does not answer, so the request cannot complete before the abort.
        var aborted = web.Get(silent.Url + "pack", 0, target);
        aborted.Abort();
        WaitDone(aborted);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.Result, aborted.Error));
        Assert.False(File.Exists(target));

        var fine = web.Get(bed.Server.BaseAddress + MusicTestBed.Platform + "/musicpack1", 0, target);
        WaitDone(fine);
        // Text is null because the body went to the target file.
        Assert.Equal((WebRequestResult.Success, 1f, (string)null), (fine.Result, fine.Progress, fine.Text));
        Assert.Equal(File.ReadAllBytes(Path.Combine(bed.Content, "musicpack1")), File.ReadAllBytes(target));
    }

    [Fact]
    public void ManifestRequestStillRunningAfterFifteenFrameSecondsIsAborted()
    {
        using var silent = new SilentServer();
        var ctx = new ClientContext("phone") { Settings = new ClientSettings(new Uri(silent.Url)) };
        // Real requests are needed here, though the frame clock stays manual.
        ctx.UseSystemNetwork();
        var clock = (ManualClock)ctx.FrameClock;
        var reasons = new List<string>();
        var m = Quietstep.Music.MusicPackManager.Of(ctx);
        m.ManifestDownloadFailedCallback += reasons.Add;
        m.DownloadManifestIfNecessary();
        // Fifteen steps of one second reach the limit exactly, and at 15 the download must still
        // be running.
        for (var i = 0; i < 15; i++)
        {
            clock.Advance(1);
            ctx.Update();
        }
        Assert.Empty(reasons);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The next step passes the limit and triggers the abort. Its result arrives in real time,
        // so frames go on until the callback has run.
        while (reasons.Count == 0 && DateTime.UtcNow < deadline)
        {
            clock.Advance(0.5);
            ctx.Update();
        }
        Assert.Equal(["The game couldn't download the required playlist."], reasons);
        // The logged URL is the server address without its trailing slash, and the callback gets
        // the player's message rather than this detail.
        Assert.True(ctx.Logs.Contains(LogType.Error, "Error downloading manifest from URL " + silent.Url.TrimEnd('/') + ": Request aborted"));
    }
}
