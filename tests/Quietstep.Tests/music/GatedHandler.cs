/*
 * Lets a test freeze a download partway and look at the client's state before letting it finish.
 * The test calls GateAt before the request, awaits Reached, makes its checks and then calls
 * Release. SendAsync swaps the body of a matching response for a GatedStream, which delivers bytes
 * up to the threshold and then waits on the Gate. A Gate belongs to a path, so all downloads of
 * that path share its signals, and one Release opens it for good.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Quietstep.Tests.Music;

/// <summary>
/// Real HTTP to the test server, except that the body of a gated path stops at a fraction of its
/// length until the test releases it, so a download can be caught at 30 % or 70 %.
/// </summary>
sealed class GatedHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>
    /// Keyed by the absolute path exactly as in the request URI, with its leading slash and any
    /// escapes, whereas CountRequests matches only the end of a path.
    /// </summary>
    public readonly ConcurrentDictionary<string, Gate> Gates = new();
    public readonly ConcurrentQueue<string> Requests = new();

    public int CountRequests(string pathEnd) => Requests.Count(p => p.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// A second call for the same path replaces the gate for later responses only. Bodies already
    /// under way keep the old gate and need its own Release.
    /// </summary>
    public Gate GateAt(string path, double fraction) => Gates[path] = new Gate(fraction);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var path = request.RequestUri!.AbsolutePath;
        // Recorded before sending, so requests that fail or have no gate are counted too.
        Requests.Enqueue(path);
        var response = await base.SendAsync(request, cancel);
        if (response.StatusCode != HttpStatusCode.OK || !Gates.TryGetValue(path, out var gate)) return response;
        // The threshold is a share of the full length, so a response without Content-Length can't
        // be gated and fails loudly.
        var length = response.Content.Headers.ContentLength ?? throw new InvalidOperationException("No length to gate on.");
        var body = await response.Content.ReadAsStreamAsync(cancel);
        var gated = new StreamContent(new GatedStream(body, (long)(length * gate.Fraction), gate));
        // The client still sees the real length and can work out its progress. This is the only
        // content header carried over; others, such as Content-Type, are dropped.
        gated.Headers.ContentLength = length;
        response.Content = gated;
        return response;
    }

    public sealed class Gate(double fraction)
    {
        public readonly double Fraction = fraction;
        /// <summary>
        /// Continuations run asynchronously so that a test waiting on Reached doesn't resume inside
        /// the stream's read, nor a download inside the test's call to Release.
        /// </summary>
        public readonly TaskCompletionSource Reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int reachedCount;

        /// <summary>How many bodies have stopped at the gate so far.</summary>
        public int ReachedCount => Volatile.Read(ref reachedCount);

        internal void Reach()
        {
            // Counted before the signal, so a test woken by Reached sees at least 1. Reached
            // completes only once; later bodies show only in the count.
            Interlocked.Increment(ref reachedCount);
            Reached.TrySetResult();
        }

        public void Release() => Released.TrySetResult();
    }

    sealed class GatedStream(Stream inner, long threshold, Gate gate) : Stream
    {
        long position;
        bool stopped;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            if (position >= threshold && !gate.Released.Task.IsCompleted)
            {
                // The flag makes a body count once, even if a cancelled read is tried again while
                // the gate is shut.
                if (!stopped) gate.Reach();
                stopped = true;
                // The token lets a client abandon a download that is held at the gate.
                await gate.Released.Task.WaitAsync(cancel);
            }
            // Stops a read exactly at the threshold: with 1000 bytes at 0.25 and 200 already read,
            // a 4096-byte buffer gets at most 50. The wait above keeps this limit from being 0 at
            // the threshold, which the reader would take for the end of the body.
            var limit = gate.Released.Task.IsCompleted ? buffer.Length : (int)Math.Min(buffer.Length, threshold - position);
            var n = await inner.ReadAsync(buffer[..limit], cancel);
            position += n;
            return n;
        }

        /// <summary>
        /// A synchronous read blocks its thread at the gate, so Release has to come from another
        /// one.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
