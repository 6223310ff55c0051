/*
 * Runs GET requests in the background and lets the caller poll them. Get creates a request and
 * starts it at once; RunAsync then drives DownloadAsync on the thread pool, which streams the body
 * to a file or into memory and updates the counters behind Progress. RunAsync turns the way the
 * download ended into a result and an error text, cleans up, and publishes them with isDone last.
 * Abort and the time-out both work by cancelling the same token source, each leaving a flag that
 * tells which it was.
 */
using System.Buffers;
using System.Text;

namespace Quietstep.Platform;

/// <summary>Web requests over HttpClient. A handler may be given to shape traffic in tests.</summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    readonly HttpClient client;

    public HttpWebRequests(HttpMessageHandler handler = null)
    {
        client = handler == null ? new HttpClient() : new HttpClient(handler);
        // Each request carries its own time-out; the client's would cut long pack downloads.
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>
    /// A time-out of 0 or less means no limit. With saveToPath the body goes to that file and Text
    /// stays null.
    /// </summary>
    public IWebRequest Get(string url, double timeoutSeconds = 0, string saveToPath = null)
    {
        var request = new HttpGetRequest(url, saveToPath);
        request.Start(client, timeoutSeconds);
        return request;
    }

    public void Dispose() => client.Dispose();

    sealed class HttpGetRequest : IWebRequest
    {
        const int BufferSize = 1 << 17;
        readonly CancellationTokenSource abort = new();
        CancellationTokenSource timeout;
        readonly string saveToPath;
        volatile bool isDone;
        volatile bool aborted;
        volatile bool timedOut;
        volatile WebRequestResult result;
        volatile string error;
        volatile string text;
        volatile int responseCode;
        long downloaded;
        /// <summary>
        /// Stays -1 until the headers give a length, and also when the server sends none.
        /// </summary>
        long length = -1;

        public HttpGetRequest(string url, string saveToPath)
        {
            Url = url;
            this.saveToPath = saveToPath;
        }

        public string Url { get; }
        public bool IsDone => isDone;
        public WebRequestResult Result => result;
        public string Error => error;
        public int ResponseCode => responseCode;
        public long DownloadedBytes => Interlocked.Read(ref downloaded);
        public string Text => text;

        public float Progress
        {
            get
            {
                // Without a known length progress stays at 0 until success makes it 1. With one it
                // is the share received: 1000 of 4000 bytes give 0.25.
                if (isDone && result == WebRequestResult.Success) return 1f;
                var total = Interlocked.Read(ref length);
                return total > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / total) : 0f;
            }
        }

        public void Abort()
        {
            if (isDone) return;
            // Set before cancelling, so that the handler in RunAsync already sees the reason when
            // the cancellation reaches it.
            aborted = true;
            try { abort.Cancel(); } catch (ObjectDisposedException) { }
        }

        public void Dispose() => Abort();

        internal void Start(HttpClient client, double timeoutSeconds)
        {
            if (timeoutSeconds > 0)
            {
                // Held by the request, so its timer lives exactly as long as the request does.
                timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
                timeout.Token.Register(() =>
                {
                    timedOut = true;
                    try { abort.Cancel(); } catch (ObjectDisposedException) { }
                });
            }
            // The task is not awaited: the outcome reaches the caller through the fields that
            // RunAsync fills in.
            _ = Task.Run(() => RunAsync(client));
        }

        async Task RunAsync(HttpClient client)
        {
            var token = abort.Token;
            var outcome = WebRequestResult.ConnectionError;
            string message = null;
            // DownloadAsync hands over its stream through the callback, so it can be closed here
            // however the download ends, and its type shows whether a file was open.
            Stream sink = null;
            try
            {
                (outcome, message) = await DownloadAsync(client, token, s => sink = s);
            }
            catch (OperationCanceledException)
            {
                // An explicit abort takes precedence when the time-out has fired as well.
                message = aborted ? "Request aborted" : timedOut ? "Request timeout" : "Request cancelled";
            }
            catch (HttpRequestException e)
            {
                message = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Writing the file failed if it is open; otherwise the connection broke mid-body.
                outcome = sink is FileStream ? WebRequestResult.DataProcessingError : WebRequestResult.ConnectionError;
                message = e.Message;
            }
            catch (Exception e)
            {
                message = e.Message;
            }
            // Closing comes before the delete below: the file is opened without sharing, and some
            // systems refuse to delete an open file.
            try { sink?.Dispose(); } catch (IOException) { }
            // A partial download must not be left behind looking like a complete file. If the
            // delete itself fails, the request still reports its original error.
            if (outcome != WebRequestResult.Success && saveToPath != null)
            {
                try { File.Delete(saveToPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            timeout?.Dispose();
            // The order matters: isDone is written last and the fields are volatile, so a caller
            // that sees IsDone as true also sees the final result, error and text.
            error = message;
            result = outcome;
            isDone = true;
        }

        async Task<(WebRequestResult, string)> DownloadAsync(HttpClient client, CancellationToken token, Action<Stream> opened)
        {
            // Only absolute http and https addresses are requested; others end as a
            // ConnectionError with no response code.
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return (WebRequestResult.ConnectionError, "Invalid address '" + Url + "'");
            // Returning once the headers are in lets the body be streamed below, so a large file
            // is not held in memory and Progress can move during the transfer.
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
            responseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return (WebRequestResult.ProtocolError, "HTTP/" + response.Version + " " + responseCode + " " + response.ReasonPhrase);
            Interlocked.Exchange(ref length, response.Content.Headers.ContentLength ?? -1);
            await using var body = await response.Content.ReadAsStreamAsync(token);
            MemoryStream memory = null;
            Stream sink;
            if (saveToPath != null)
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(saveToPath));
                if (folder != null) Directory.CreateDirectory(folder);
                sink = new FileStream(saveToPath, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
            }
            else sink = memory = new MemoryStream();
            // Has to come before the first read, so that RunAsync can close the stream if the copy
            // throws.
            opened(sink);

            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                int n;
                // A read of 0 bytes marks the end of the body. The rented array may be larger than
                // asked for, so the slice keeps reads to BufferSize.
                while ((n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), token)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), token);
                    Interlocked.Add(ref downloaded, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            var expected = Interlocked.Read(ref length);
            // A body that ends early or runs over counts as failed even though no exception was
            // thrown; the check is skipped when the length is unknown.
            if (expected >= 0 && DownloadedBytes != expected)
                return (WebRequestResult.DataProcessingError, "Received " + DownloadedBytes + " of " + expected + " bytes");
            await sink.FlushAsync(token);
            // GetBuffer exposes the whole backing array, which can be longer than the content,
            // hence the explicit length. GetString keeps a leading byte order mark, so it is
            // trimmed off.
            if (memory != null) text = Encoding.UTF8.GetString(memory.GetBuffer(), 0, (int)memory.Length).TrimStart('\uFEFF');
            return (WebRequestResult.Success, null);
        }
    }
}
