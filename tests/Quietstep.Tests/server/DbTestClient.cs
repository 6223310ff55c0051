/*
 * Drives the database server from tests over one WebSocket. Callers queue frames in a channel that
 * SendLoop writes out one at a time, while ReceiveLoop rebuilds incoming messages and routes them.
 * A frame whose "re" matches an id in `pending` completes that request; the rest go to OnFrame or
 * to the lists. The lock on `events` guards all three lists, and `arrived` wakes the waiting
 * methods. ConnectAsync starts both loops, so a client has to be made through it, and DisposeAsync
 * winds them down.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json.Linq;
using Quietstep.Server;

namespace Quietstep.Tests.Server;

/// <summary>A bare WebSocket client of the database protocol: raw frames in, replies and events out.</summary>
public sealed class DbTestClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds the waits for replies, events and the close, so a silent server fails the test
    /// instead of hanging it.
    /// </summary>
    static readonly TimeSpan deadline = TimeSpan.FromSeconds(20);

    readonly ClientWebSocket socket = new();
    /// <summary>
    /// Requests awaiting a reply, by id. The receive loop removes an entry as it answers it, so a
    /// second reply with the same id counts as unmatched.
    /// </summary>
    readonly ConcurrentDictionary<long, TaskCompletionSource<JObject>> pending = new();
    readonly List<JObject> events = new();
    readonly List<JObject> unmatched = new();
    readonly List<long> answered = new();
    /// <summary>
    /// Gets one permit per frame that completes no request. Waiters look through the lists again
    /// after each permit, so a permit left from an older frame costs just one more pass.
    /// </summary>
    readonly SemaphoreSlim arrived = new(0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time. Queueing here lets tests send
    /// concurrently and keeps the frames in call order.
    /// </summary>
    readonly System.Threading.Channels.Channel<(byte[] Bytes, WebSocketMessageType Type, TaskCompletionSource Sent)> outgoing =
        System.Threading.Channels.Channel.CreateUnbounded<(byte[], WebSocketMessageType, TaskCompletionSource)>();
    Task receiving;
    Task sending;
    long nextId;

    /// <summary>When set, takes every event and unmatched frame on the receive loop instead of the lists.</summary>
    public Action<JObject> OnFrame;

    public string Uid { get; private set; }
    public string Token { get; private set; }

    public static Task<DbTestClient> ConnectAsync(PartyServer server) => ConnectAsync(server.BaseAddress);

    public static async Task<DbTestClient> ConnectAsync(Uri baseAddress)
    {
        var c = new DbTestClient();
        var uri = new Uri("ws://" + baseAddress.Authority + "/db");
        await c.socket.ConnectAsync(uri, CancellationToken.None);
        // The loops use the socket at once, so they can start only after the connection is made.
        c.receiving = c.ReceiveLoop();
        c.sending = c.SendLoop();
        return c;
    }

    /// <summary>Connects and signs in, as a new user or as the given one.</summary>
    public static Task<DbTestClient> SignedInAsync(PartyServer server, string uid = null, string token = null) =>
        SignedInAsync(server.BaseAddress, uid, token);

    public static async Task<DbTestClient> SignedInAsync(Uri baseAddress, string uid = null, string token = null)
    {
        var c = await ConnectAsync(baseAddress);
        var reply = await c.RequestAsync(new JObject { ["op"] = "signIn", ["uid"] = uid, ["token"] = token });
        Assert.True((bool)reply["ok"], reply.ToString());
        // Taken from the reply and not from the arguments, because the server may answer unknown
        // credentials with a new account.
        c.Uid = (string)reply["value"]["uid"];
        c.Token = (string)reply["value"]["token"];
        return c;
    }

    /// <summary>Sends the request with a fresh id and returns its reply. Requests leave in the order of the calls.</summary>
    public async Task<JObject> RequestAsync(JObject request)
    {
        var id = Interlocked.Increment(ref nextId);
        // Writes into the caller's object, replacing an "id" it already had.
        request["id"] = id;
        // Without asynchronous continuations, SetResult could run the test's code inside the
        // receive loop and hold up later frames.
        var tcs = new TaskCompletionSource<JObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since a reply arriving first would find no entry and land
        // among the unmatched frames.
        pending[id] = tcs;
        await SendRawAsync(request.ToString(Newtonsoft.Json.Formatting.None));
        return await tcs.Task.WaitAsync(deadline);
    }

    public Task SendRawAsync(string text) => SendRawAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    /// <summary>
    /// The returned task completes when the frame has been written to the socket, not when the
    /// server has handled it.
    /// </summary>
    public Task SendRawAsync(byte[] bytes, WebSocketMessageType type)
    {
        var sent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        outgoing.Writer.TryWrite((bytes, type, sent));
        return sent.Task;
    }

    async Task SendLoop()
    {
        await foreach (var (bytes, type, sent) in outgoing.Reader.ReadAllAsync())
        {
            try
            {
                await socket.SendAsync(bytes, type, true, CancellationToken.None);
                sent.SetResult();
            }
            catch (Exception e)
            {
                // The failure goes to the caller who queued this frame, and the loop carries on
                // with the next.
                sent.SetException(e);
            }
        }
    }

    public Task<JObject> GetAsync(string path) => RequestAsync(new JObject { ["op"] = "get", ["path"] = path });
    /// <summary>
    /// A null value is sent as JSON null, which tests use to clear a path.
    /// </summary>
    public Task<JObject> SetAsync(string path, JToken value) => RequestAsync(new JObject { ["op"] = "set", ["path"] = path, ["value"] = value });
    public Task<JObject> RemoveAsync(string path) => RequestAsync(new JObject { ["op"] = "remove", ["path"] = path });

    public async Task<int> ListenAsync(string path, string kind = "value")
    {
        var reply = await RequestAsync(new JObject { ["op"] = "listen", ["path"] = path, ["kind"] = kind });
        Assert.True((bool)reply["ok"], reply.ToString());
        return (int)reply["value"]["listener"];
    }

    public Task<JObject> CallAsync(string name, JObject data) => RequestAsync(new JObject { ["op"] = "call", ["name"] = name, ["data"] = data });

    /// <summary>Every event received so far, in order.</summary>
    public List<JObject> Events
    {
        // Copied under the lock because the receive loop may add to the list while a test
        // enumerates it.
        get { lock (events) return events.ToList(); }
    }

    /// <summary>The ids of the requests answered so far, in the order the answers arrived.</summary>
    public List<long> Answered
    {
        get { lock (events) return answered.ToList(); }
    }

    /// <summary>Frames that answer no request of ours (errors to unreadable frames).</summary>
    public List<JObject> Unmatched
    {
        get { lock (events) return unmatched.ToList(); }
    }

    /// <summary>Waits until an event matching the condition has arrived and returns the first such.</summary>
    public async Task<JObject> WaitForEventAsync(Func<JObject, bool> match)
    {
        var until = DateTime.UtcNow + deadline;
        while (true)
        {
            // Searches from the start without removing anything: an event from before the call
            // matches, and repeating the call returns the same one.
            var found = Events.FirstOrDefault(match);
            if (found != null) return found;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await arrived.WaitAsync(left)) throw new TimeoutException("No matching event; had " + string.Join(", ", Events));
        }
    }

    /// <summary>The reply to a raw frame sent with this id, or an error frame that names no request.</summary>
    public async Task<JObject> WaitForUnmatchedOrReplyAsync(long id)
    {
        var tcs = new TaskCompletionSource<JObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A reply that came before this registration is not lost: finding no entry, it went to the
        // unmatched list, which the other task searches.
        pending[id] = tcs;
        var unmatchedFrame = WaitForUnmatchedAsync();
        var first = await Task.WhenAny(tcs.Task, unmatchedFrame).WaitAsync(deadline);
        // When the error frame wins, the entry would otherwise stay behind and swallow a later
        // reply with this id.
        pending.TryRemove(id, out _);
        return await first;
    }

    public async Task<JObject> WaitForUnmatchedAsync()
    {
        var until = DateTime.UtcNow + deadline;
        while (true)
        {
            var found = Unmatched.FirstOrDefault();
            if (found != null) return found;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await arrived.WaitAsync(left)) throw new TimeoutException("No unmatched frame.");
        }
    }

    /// <summary>
    /// A round trip on this connection: everything the server queued for it before handling
    /// this request has arrived once it returns.
    /// </summary>
    public Task SyncAsync() => GetAsync(".info/connected");

    public bool IsOpen => socket.State == WebSocketState.Open;

    /// <summary>Waits for the server to close the connection and returns the status it gave.</summary>
    public async Task<WebSocketCloseStatus?> WaitForCloseAsync()
    {
        // The receive loop ends on a close frame but also on a socket error, in which case the
        // status can be null.
        await receiving.WaitAsync(deadline);
        return socket.CloseStatus;
    }

    async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, stop.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, r.Count);
                // A message may span several reads: one of 150,000 bytes needs at least three with
                // this 65,536-byte buffer. Parsing waits for the last piece.
                if (!r.EndOfMessage) continue;
                var frame = JObject.Parse(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                // Empties the stream and moves its position back to the start, keeping the
                // allocated buffer for the next message.
                message.SetLength(0);
                // Recorded before the request completes, so a caller resuming from RequestAsync
                // already finds its id in Answered.
                if (frame["re"] is JToken answering) lock (events) answered.Add((long)answering);
                if (frame["re"] is JToken re && pending.TryRemove((long)re, out var tcs)) tcs.SetResult(frame);
                else
                {
                    if (OnFrame != null) OnFrame(frame);
                    else lock (events) (frame["ev"] != null ? events : unmatched).Add(frame);
                    // Released after the frame is stored, so a woken waiter can see it.
                    arrived.Release();
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        // Requests still open fail as soon as the connection ends instead of waiting out the
        // deadline.
        foreach (var p in pending.Values) p.TrySetException(new WebSocketException("Connection closed."));
    }

    public async ValueTask DisposeAsync()
    {
        // Completing the writer lets SendLoop drain the queue and end, so the close below does not
        // overlap a send.
        outgoing.Writer.TryComplete();
        // The empty continuation absorbs a timeout or failure, so the remaining cleanup still
        // runs.
        if (sending != null) await sending.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        try
        {
            if (socket.State == WebSocketState.Open)
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception) { }
        // Ends a receive that is still outstanding when the close handshake failed or timed out.
        stop.Cancel();
        if (receiving != null) await receiving.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        socket.Dispose();
    }
}
