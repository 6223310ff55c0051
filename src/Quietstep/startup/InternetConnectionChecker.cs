using System.Collections;
using System.Globalization;
using Quietstep.Platform;

namespace Quietstep.Startup;

/// <summary>
/// Decides whether the device is online, from its own probes (ICMP echo or a HEAD request) and
/// from any answer the party database delivers. Rotates through six probes while they fail,
/// probes more often while failing, and announces the transitions.
/// </summary>
public sealed class InternetConnectionChecker
{
    public const double notConnectedThreshold = 25;
    public const double checkFrequencyNormally = 10;
    public const double checkFrequencyAfterNoResponse = 3;
    public const double pingTimeout = 4;
    public const double webRequestTimeout = 4;
    const double webRequestAbortTime = webRequestTimeout + 5;
    const int methodCount = 6;

    /// <summary>Setting names of the four echo addresses, then the two web probe addresses.</summary>
    public static readonly string[] PingAddressSettings = { "ping-address-1", "ping-address-2", "ping-address-3", "ping-address-4" };
    public static readonly string[] WebProbeSettings = { "web-probe-1", "web-probe-2" };
    public const string PingPagePath = "tools/ping.html";

    readonly ClientContext context;
    bool checkConnection;
    int currentMethod;
    double checkFrequency = checkFrequencyNormally;
    double lastCheckTime = -999;
    double lastResponseTime = -999;
    bool isStateDisconnected;
    DateTime ntpDisconnectTime;

    public InternetConnectionChecker(ClientContext context)
    {
        this.context = context;
        context.OnUpdate += Update;
    }

    public static InternetConnectionChecker instance => Of(ClientContext.Current);

    /// <summary>The checker of the given client.</summary>
    public static InternetConnectionChecker Of(ClientContext context) =>
        // Every database event reports a response here: the lookup first, so only the first call makes a closure.
        context.Get<InternetConnectionChecker>() ?? context.GetOrCreate(() => new InternetConnectionChecker(context));

    public event Action OnDisconnected;
    public event Action OnReconnected;

    /// <summary>Some response arrived within the last 25 seconds of the frame clock.</summary>
    public bool isConnected => FrameTime < lastResponseTime + notConnectedThreshold;

    public bool IsEnabled => checkConnection;

    /// <summary>The four echo addresses; each defaults to the party server's host.</summary>
    public string[] pingIPAddresses
    {
        get
        {
            var host = context.Settings.Server.Host.Trim('[', ']');
            return PingAddressSettings.Select(name => context.Settings.Get(name, host)).ToArray();
        }
    }

    /// <summary>The two web probe addresses; each defaults to the party server's ping page.</summary>
    public string[] webRequestURIs
    {
        get
        {
            var page = new Uri(context.Settings.Server, PingPagePath).ToString();
            return WebProbeSettings.Select(name => context.Settings.Get(name, page)).ToArray();
        }
    }

    public void Enable() => checkConnection = true;

    public void Disable() => checkConnection = false;

    /// <summary>An outside sign of connectivity (database traffic): counts as a successful probe.</summary>
    public void RegisterResponse() => OnResponseReceived();

    /// <summary>Probes now, whatever the schedule.</summary>
    public void CheckOnceManually() => CheckConnection();

    double FrameTime => context.FrameClock.Time;

    void Update()
    {
        if (checkConnection && FrameTime > Math.Max(lastCheckTime, lastResponseTime) + checkFrequency)
            CheckConnection();
    }

    void CheckConnection()
    {
        lastCheckTime = FrameTime;
        if (currentMethod < pingIPAddresses.Length)
            context.Routines.Start(Ping(pingIPAddresses[currentMethod]));
        else
            context.Routines.Start(WebProbe(webRequestURIs[currentMethod - pingIPAddresses.Length]));
    }

    IEnumerator Ping(string address)
    {
        var pinger = context.Require<IPingSender>();
        Task<double?> echo;
        try
        {
            echo = pinger.SendAsync(address, TimeSpan.FromSeconds(pingTimeout));
        }
        catch (Exception)
        {
            // The platform refused to send it: a failed probe, and the rotation moves on.
            echo = Task.FromResult<double?>(null);
        }

        double spent = 0;
        while (!echo.IsCompleted && spent < pingTimeout)
        {
            yield return null;
            spent += context.FrameClock.DeltaTime;
        }
        if (echo.IsCompletedSuccessfully && echo.Result != null) OnResponseReceived();
        else OnNoResponseReceived();
    }

    IEnumerator WebProbe(string url)
    {
        var web = context.Require<IWebRequester>();
        using var abort = new CancellationTokenSource();
        var sentAt = FrameTime;
        var request = web.SendAsync(HttpMethod.Head, url, TimeSpan.FromSeconds(webRequestTimeout), abort.Token);
        while (!request.IsCompleted)
        {
            if (FrameTime - sentAt > webRequestAbortTime && !abort.IsCancellationRequested) abort.Cancel();
            yield return null;
        }
        if (request.IsCompletedSuccessfully && request.Result.Succeeded) OnResponseReceived();
        else OnNoResponseReceived();
    }

    void OnResponseReceived()
    {
        if (isStateDisconnected)
        {
            var outage = (NTPTime.Of(context).now - ntpDisconnectTime).TotalSeconds;
            Log.Info("InternetConnectionChecker confirmed reconnecting to the internet after "
                     + outage.ToString("F0", CultureInfo.InvariantCulture) + " seconds.");
            isStateDisconnected = false;
            OnReconnected?.Invoke();
        }
        checkFrequency = checkFrequencyNormally;
        lastResponseTime = FrameTime;
        currentMethod = 0;
    }

    void OnNoResponseReceived()
    {
        if (!isConnected && !isStateDisconnected)
        {
            var ntp = NTPTime.Of(context);
            Log.Info("InternetConnectionChecker confirmed being disconnected from the internet at NTP time: " + ntp.nowReadableTime);
            ntpDisconnectTime = ntp.now;
            isStateDisconnected = true;
            OnDisconnected?.Invoke();
        }
        currentMethod = (currentMethod + 1) % methodCount;
        checkFrequency = checkFrequencyAfterNoResponse;
        Log.Info("InternetConnectionChecker received no response. Next method: " + MethodAddress(currentMethod));
    }

    string MethodAddress(int method) =>
        method < pingIPAddresses.Length ? pingIPAddresses[method] : webRequestURIs[method - pingIPAddresses.Length];
}
