using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quietstep.Platform;

namespace Quietstep.Startup;

/// <summary>
/// The network-corrected clock of one client. Until synchronised it reads the device clock.
/// Asks an SNTP server from a worker thread (each attempt a short burst of exchanges, combined into
/// one answer), falls back to the time page when UDP fails, keeps the answer with the smallest
/// round trip and derives <see cref="now"/> from it and the real-time clock.
/// </summary>
public sealed class NTPTime
{
    public const string NtpHostSetting = "ntp-host";
    public const string NtpPortSetting = "ntp-port";
    public const string TimePageSetting = "time-page";
    public const int DefaultNtpPort = 123;
    public const string TimePagePath = "tools/time.php";

    const int requestTimeoutTime = 5;
    const double autoImproveRetryTime = 15.0;
    const int autoImproveRoundtripThreshold = 20;
    const double checkForInvalidTimeInterval = 15.0;
    const double webRequestAbortTime = 15.0;

    /// <summary>Exchanges per UDP attempt at most; <see cref="BurstEstimate"/> makes them one answer.</summary>
    internal const int burstSize = 96;

    /// <summary>
    /// Seconds a burst may take from its first request: over a link of 20 ms ± 15 ms each way about
    /// seventy exchanges, enough that one of them nearly always went each way at the link's quickest.
    /// </summary>
    const double burstSeconds = 3.0;

    /// <summary>How long before the retry loop's next attempt (which cancels this one) the burst has handed its answer over.</summary>
    const double burstHandOverMargin = 0.25;

    /// <summary>How long a later exchange of a burst waits for its answer at least (three of the best round trips, if longer).</summary>
    const int burstTimeoutMs = 200;

    static readonly DateTime ntpEpoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static readonly ulong maxUnixMilliseconds = (ulong)((DateTime.MaxValue - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond);

    readonly ClientContext context;
    bool started;

    // Swapped whole so that other threads reading now never see half of an update.
    volatile TimeBase timeBase;
    bool autoImproveSync = true;
    bool synchronizing;
    double serverRoundtripMs = double.MaxValue;
    double lastResponseTime;
    double lastCheckForInvalidTime;
    int consecutiveSyncFailCount;
    volatile bool fallbackToWebRequest;
    Attempt currentAttempt;
    Routine responseRoutine;
    Routine retryRoutine;

    public NTPTime(ClientContext context)
    {
        this.context = context;
        context.OnUpdate += Update;
    }

    public static NTPTime instance => Of(ClientContext.Current);

    /// <summary>The clock of the given client.</summary>
    public static NTPTime Of(ClientContext context) => context.GetOrCreate(() => new NTPTime(context));

    /// <summary>Network time when synchronised, else the device's own UTC clock; whole milliseconds of <see cref="PreciseNow"/>.</summary>
    public DateTime now
    {
        get
        {
            var b = timeBase;
            return b == null ? context.DeviceClock.UtcNow : WholeMilliseconds(Precise(b));
        }
    }

    /// <summary>
    /// Network time to the tick (100 ns) when synchronised, else the device's own UTC clock: for
    /// what must line up between devices below a millisecond, such as the music's position.
    /// </summary>
    public DateTime PreciseNow
    {
        get
        {
            var b = timeBase;
            return b == null ? context.DeviceClock.UtcNow : Precise(b);
        }
    }

    /// <summary>How far network time is ahead of the device's own clock, in milliseconds; 0 until synchronised.</summary>
    public double OffsetMs
    {
        get
        {
            var b = timeBase;
            return b == null ? 0 : (Precise(b) - context.DeviceClock.UtcNow).Ticks / (double)TimeSpan.TicksPerMillisecond;
        }
    }

    DateTime Precise(TimeBase b) => b.Date.AddTicks((long)Math.Round((context.RealTimeClock.RealtimeSinceStartup - b.RealtimeAtDate) * TimeSpan.TicksPerSecond));

    /// <summary>The nearest whole millisecond, halves away from zero, as adding seconds to a time rounds.</summary>
    static DateTime WholeMilliseconds(DateTime t)
    {
        var ms = Math.Round(t.Ticks / (double)TimeSpan.TicksPerMillisecond, MidpointRounding.AwayFromZero);
        return new DateTime((long)ms * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
    }

    public string nowReadableTime => now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>A network time has been accepted; <see cref="now"/> is network time.</summary>
    public bool synchronized => timeBase != null;

    public double NtpServerRoundtripMs => serverRoundtripMs;

    internal bool Synchronizing => synchronizing;
    internal int ConsecutiveSyncFailCount => consecutiveSyncFailCount;
    internal bool FallbackToWebRequest => fallbackToWebRequest;
    internal DateTime SynchronizedDate => timeBase?.Date ?? default;

    internal bool AttemptRunning => responseRoutine is { IsRunning: true };

    /// <summary>True when the running attempt has an answer that no frame has taken yet.</summary>
    internal bool AnswerWaiting => currentAttempt is { responseReceived: true, cancelled: false } && AttemptRunning;


    /// <summary>Forgets the accepted answer and synchronises again; until then now is the device clock.</summary>
    public void ResynchronizeTime()
    {
        serverRoundtripMs = double.MaxValue;
        synchronizing = true;
        timeBase = null;
        StartRetryLoop();
    }

    /// <summary>Allows or suspends the automatic improvement attempts, so that now never jumps during play.</summary>
    public void SetAutoImproveSync(bool enable) => autoImproveSync = enable;

    public bool AutoImproveSync => autoImproveSync;

    /// <summary>Pausing or resuming cancels the running attempt; a running retry loop goes on.</summary>
    public void OnApplicationPause(bool paused) => ClearSync();

    double RealTime => context.RealTimeClock.RealtimeSinceStartup;
    double FrameTime => context.FrameClock.Time;
    bool InternetReachable => context.Get<IInternetReachability>()?.IsReachable ?? true;

    void Update()
    {
        if (!started)
        {
            started = true;
            synchronizing = true;
            StartRetryLoop();
        }

        if (autoImproveSync && !synchronizing && serverRoundtripMs > autoImproveRoundtripThreshold
            && RealTime > lastResponseTime + autoImproveRetryTime)
        {
            synchronizing = true;
            StartRetryLoop();
        }

        if (synchronized && !synchronizing && FrameTime > lastCheckForInvalidTime + checkForInvalidTimeInterval)
            CheckForInvalidTime();
    }

    void CheckForInvalidTime()
    {
        if (now.Year <= 2021)
        {
            timeBase = null;
            serverRoundtripMs = double.MaxValue;
            synchronizing = true;
            StartRetryLoop();
        }
        lastCheckForInvalidTime = FrameTime;
    }

    void StartRetryLoop()
    {
        // One loop at a time: a second one would cancel every attempt of the first.
        context.Routines.Stop(retryRoutine);
        retryRoutine = context.Routines.Start(KeepRetryingTimeSyncing());
    }

    IEnumerator KeepRetryingTimeSyncing()
    {
        while (synchronizing)
        {
            if (InternetReachable) StartTimeSyncAsync();
            yield return Wait.Seconds(requestTimeoutTime);
        }
    }

    void StartTimeSyncAsync()
    {
        ClearSync();
        var settings = context.Settings;
        var attempt = new Attempt(
            settings.Get(NtpHostSetting, ServerHost(settings)),
            ParsePort(settings.Get(NtpPortSetting, null)),
            settings.Get(TimePageSetting, new Uri(settings.Server, TimePagePath).ToString()));
        currentAttempt = attempt;
        attempt.startedAt = RealTime;
        if (fallbackToWebRequest)
        {
            context.Routines.Start(RequestNTPTimeOverWebRequest(attempt));
        }
        else
        {
            var worker = new Thread(() => RequestNTPTimeOverSockets(attempt)) { IsBackground = true, Name = "NTP request " + context.Name };
            worker.Start();
        }
        responseRoutine = context.Routines.Start(WaitForResponse(attempt));
    }

    /// <summary>Cancels the running attempt: its socket closes and a late answer is ignored.</summary>
    void ClearSync()
    {
        var attempt = currentAttempt;
        if (attempt != null)
        {
            attempt.cancelled = true;
            Thread.MemoryBarrier();
            Volatile.Read(ref attempt.socket)?.Dispose();
        }
        context.Routines.Stop(responseRoutine);
        responseRoutine = null;
    }

    void RequestNTPTimeOverSockets(Attempt attempt)
    {
        var attemptStart = attempt.startedAt;
        try
        {
            var address = Dns.GetHostAddresses(attempt.host)[0];
            if (address.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
            {
                if (attempt.cancelled) return;
                fallbackToWebRequest = true;
                var family = address.AddressFamily.ToString();
                context.MainThread.Post(() => LogNTPSyncFail("DNS resolve returned incompatible AddressFamily: " + family));
                return;
            }

            // The first exchange decides success or failure; the rest of the burst only offers
            // quicker ways there and back, so a jittery link still yields a tight answer.
            if (Exchange(attempt, address, requestTimeoutTime * 1000) is not SntpSample first) return;
            var samples = new List<SntpSample>(burstSize) { first };
            var tightest = first.Roundtrip;
            // No exchange may outlast the attempt: the retry loop's next one would cancel it with the whole burst.
            var attemptEnd = attemptStart + requestTimeoutTime - burstHandOverMargin;
            for (var i = 1; i < burstSize && !attempt.cancelled; i++)
            {
                var timeout = (int)Math.Clamp(tightest * 1000 * 3, burstTimeoutMs, requestTimeoutTime * 1000);
                var realTime = context.RealTimeClock.RealtimeSinceStartup;
                if (realTime - first.SentAt + tightest > burstSeconds || realTime + timeout / 1000.0 > attemptEnd) break;
                try
                {
                    if (Exchange(attempt, address, timeout) is not SntpSample s) continue;
                    samples.Add(s);
                    tightest = Math.Min(tightest, s.Roundtrip);
                }
                catch (SocketException)
                {
                    // A lost answer within the burst is no failure: the first one came.
                }
            }
            if (attempt.cancelled) return;

            // Handed over as one answer, so the round-trip rules treat a burst like an exchange.
            var answer = BurstEstimate.Combine(samples);
            context.MainThread.Post(LogNTPSyncIfNeeded);
            attempt.receivedNtpTime = answer.Time;
            attempt.startedAt = answer.SentAt;
            attempt.answeredAt = answer.AnsweredAt;
            Thread.MemoryBarrier();
            attempt.responseReceived = true;
        }
        catch (SocketException e)
        {
            if (attempt.cancelled) return;
            fallbackToWebRequest = true;
            var text = "SocketException: " + e;
            context.MainThread.Post(() => LogNTPSyncFail(text));
        }
        catch (Exception)
        {
            // Cancelled (socket closed under us) or a malformed answer: no answer this time.
        }
    }

    /// <summary>
    /// One request and its answer on a socket of its own, so that a late answer to an earlier
    /// request can never pass for this one's; null when cancelled. Socket errors (the receive
    /// time-out among them) are thrown.
    /// </summary>
    SntpSample? Exchange(Attempt attempt, IPAddress address, int timeoutMs)
    {
        var ntpData = new byte[48];
        ntpData[0] = 0x1B;
        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            Volatile.Write(ref attempt.socket, socket);
            Thread.MemoryBarrier();
            if (attempt.cancelled) return null;
            socket.Connect(new IPEndPoint(address, attempt.port));
            socket.ReceiveTimeout = timeoutMs;
            // Timed from here: thread start and name lookup happen before the server reads its
            // clock and would make the round trip look lopsided.
            var sentAt = context.RealTimeClock.RealtimeSinceStartup;
            socket.Send(ntpData);
            socket.Receive(ntpData);
            var answeredAt = context.RealTimeClock.RealtimeSinceStartup;
            if (attempt.cancelled) return null;
            ulong intPart = ReadUInt32BigEndian(ntpData, 40);
            ulong fractPart = ReadUInt32BigEndian(ntpData, 44);
            // The whole fraction, not only its milliseconds (seconds × 1000 + (fraction × 1000 >> 32)),
            // which are the floor of this: truncating them alone costs up to a millisecond.
            var ticks = intPart * TimeSpan.TicksPerSecond + ((fractPart * TimeSpan.TicksPerSecond) >> 32);
            return new SntpSample(ntpEpoch.AddTicks((long)ticks), sentAt, answeredAt);
        }
        finally
        {
            socket.Dispose();
            Volatile.Write(ref attempt.socket, null);
        }
    }

    IEnumerator RequestNTPTimeOverWebRequest(Attempt attempt)
    {
        fallbackToWebRequest = false;
        var web = context.Require<IWebRequester>();
        using var abort = new CancellationTokenSource();
        attempt.startedAt = RealTime;
        var request = web.SendAsync(HttpMethod.Get, attempt.timePage, Timeout.InfiniteTimeSpan, abort.Token);
        var arrived = request.ContinueWith(_ => context.RealTimeClock.RealtimeSinceStartup, TaskContinuationOptions.ExecuteSynchronously);
        var sentAt = FrameTime;
        while (!arrived.IsCompleted)
        {
            if (FrameTime - sentAt > webRequestAbortTime && !abort.IsCancellationRequested) abort.Cancel();
            yield return null;
        }

        var reply = request.IsCompletedSuccessfully ? request.Result : WebReply.Failed(request.Exception?.GetBaseException().Message ?? "Request aborted");
        if (!reply.Succeeded)
        {
            LogNTPSyncFail("Web request error: " + reply.Error);
            yield break;
        }
        if (!ulong.TryParse(reply.Body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var milliseconds)
            || milliseconds == 0 || milliseconds > maxUnixMilliseconds)
        {
            LogNTPSyncFail("Web request returned incorrect data: " + reply.Body);
            yield break;
        }
        attempt.receivedNtpTime = DateTime.UnixEpoch.AddTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
        attempt.answeredAt = arrived.Result;
        LogNTPSyncIfNeeded();
        Thread.MemoryBarrier();
        attempt.responseReceived = true;
    }

    IEnumerator WaitForResponse(Attempt attempt)
    {
        while (true)
        {
            Thread.MemoryBarrier();
            if (attempt.responseReceived) break;
            yield return null;
        }

        lastResponseTime = RealTime;
        // Measured to the answer's arrival, not to this frame: a frame's delay would otherwise
        // count as half a frame of error in the time base.
        var roundtrip = (attempt.answeredAt - attempt.startedAt) * 1000.0;
        if (roundtrip < serverRoundtripMs)
        {
            serverRoundtripMs = roundtrip;
            // The server read its clock about half a round trip before the answer arrived.
            timeBase = new TimeBase(attempt.receivedNtpTime.AddTicks((long)Math.Round(roundtrip / 2 * TimeSpan.TicksPerMillisecond)), attempt.answeredAt);
        }
        synchronizing = false;
        responseRoutine = null;
    }

    internal void LogNTPSyncFail(string text)
    {
        consecutiveSyncFailCount++;
        if (consecutiveSyncFailCount is 3 or 10)
            Log.Warning("NTP sync failed " + consecutiveSyncFailCount + " times consecutively. Last error: " + text);
    }

    internal void LogNTPSyncIfNeeded()
    {
        if (consecutiveSyncFailCount >= 3)
            Log.Info("NTP sync regained after " + consecutiveSyncFailCount + " consecutive failed attempts.");
        consecutiveSyncFailCount = 0;
    }

    static string ServerHost(ClientSettings settings) => settings.Server.Host.Trim('[', ']');

    static int ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535 ? port : DefaultNtpPort;

    static uint ReadUInt32BigEndian(byte[] data, int offset) =>
        (uint)(data[offset] << 24 | data[offset + 1] << 16 | data[offset + 2] << 8 | data[offset + 3]);

    /// <summary>Network time and the real-time clock reading at the same moment.</summary>
    sealed record TimeBase(DateTime Date, double RealtimeAtDate);

    /// <summary>One request for the time; the worker or web routine hands its answer over here.</summary>
    sealed class Attempt(string host, int port, string timePage)
    {
        public readonly string host = host;
        public readonly int port = port;
        public readonly string timePage = timePage;
        public volatile bool cancelled;
        public volatile bool responseReceived;
        public Socket socket;
        public DateTime receivedNtpTime;
        public double startedAt;
        public double answeredAt;
    }
}
