/*
 * Sends a request and returns its whole body as text in a WebReply, turning time-outs,
 * cancellation and the usual network errors into failed replies instead of exceptions. The
 * client's own time-out is off, so each call's linked token source carries both the caller's
 * cancellation and that call's limit.
 */
namespace Quietstep.Platform;

/// <summary>Web requests over one shared connection pool.</summary>
public sealed class HttpWebRequester : IWebRequester
{
    public static readonly HttpWebRequester Shared = new();

    readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public async Task<WebReply> SendAsync(HttpMethod method, string url, TimeSpan timeout, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout != Timeout.InfiniteTimeSpan) limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, url);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            var body = method == HttpMethod.Head ? "" : await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // An error status still hands over its body, with a line such as "HTTP/1.1 404 Not
            // Found" as the error.
            return response.IsSuccessStatusCode
                ? new WebReply(true, status, body, "")
                : new WebReply(false, status, body, "HTTP/" + response.Version + " " + status + " " + response.ReasonPhrase);
        }
        catch (OperationCanceledException)
        {
            // Both causes cancel the same linked token, so the caller's own token tells them
            // apart; it wins if both have fired.
            return WebReply.Failed(cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or UriFormatException or InvalidOperationException or IOException)
        {
            return WebReply.Failed(e.Message);
        }
    }
}
