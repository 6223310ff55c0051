namespace Quietstep.Platform;

/// <summary>Small web requests with a time-out: the time page and the connectivity probes.</summary>
public interface IWebRequester
{
    /// <summary>
    /// Sends one request. The task always completes with a reply, also for network failures,
    /// the time-out and cancellation; it never faults.
    /// </summary>
    Task<WebReply> SendAsync(HttpMethod method, string url, TimeSpan timeout, CancellationToken cancel);
}

/// <summary>Outcome of one web request: success, or the error text of the failure.</summary>
public sealed record WebReply(bool Succeeded, int StatusCode, string Body, string Error)
{
    public static WebReply Failed(string error) => new(false, 0, "", error);
}
