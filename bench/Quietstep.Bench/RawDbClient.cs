/*
 * Speaks JSON text frames over one WebSocket, with many requests allowed in flight at once.
 * SignedInAsync connects, starts ReceiveLoop and then signs in through RequestAsync like any other
 * request. RequestAsync numbers a request, parks a completion source in pending and sends;
 * ReceiveLoop matches a frame's "re" to that number and completes it, and hands other frames to
 * OnEvent. The remaining operations are thin wrappers that build a request.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Quietstep.Bench;

/// <summary>A bare client of the party database's WebSocket: requests with their replies, and every event to a handler.</summary>
public sealed class RawDbClient : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    readonly ConcurrentDictionary<long, TaskCompletionSource<JObject>> pending = new();
    /// <summary>
    /// Requests may come from several threads, but the socket permits one outstanding send at a
    /// time.
    /// </summary>
    readonly SemaphoreSlim sending = new(1, 1);
    Task? receiving;
    long nextId;

    /// <summary>Called on the receive loop with each event frame.</summary>
    public Action<JObject>? OnEvent;

    public string Uid { get; private set; } = "";

    public static async Task<RawDbClient> SignedInAsync(Uri server)
    {
        var c = new RawDbClient();
        // Zero turns off the socket's own keep-alive frames, leaving just the benchmark's traffic.
        c.socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await c.socket.ConnectAsync(new Uri("ws://" + server.Authority + "/db"), CancellationToken.None);
        // The loop must run before the first request, because nothing else completes a reply.
        c.receiving = Task.Run(c.ReceiveLoop);
        var reply = await c.RequestAsync(new JObject { ["op"] = "signIn" });
        c.Uid = (string)reply["value"]!["uid"]!;
        return c;
    }

    /// <summary>The reply; throws when it is an error.</summary>
    public async Task<JObject> RequestAsync(JObject request)
    {
        var id = Interlocked.Increment(ref nextId);
        // The id is written into the caller's object, so one JObject must not be shared by
        // concurrent requests.
        request["id"] = id;
        // Without this option the awaiting code could run inside TrySetResult, on the receive
        // loop, and hold up the frames behind it.
        var tcs = new TaskCompletionSource<JObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since the reply can arrive before SendAsync returns.
        pending[id] = tcs;
        var bytes = Encoding.UTF8.GetBytes(request.ToString(Newtonsoft.Json.Formatting.None));
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
        // The 120 seconds start once the frame is sent; waiting for the send gate doesn't count.
        var reply = await tcs.Task.WaitAsync(TimeSpan.FromSeconds(120));
        // A reply without "ok" counts as refused too.
        if (reply["ok"]?.Value<bool>() != true) throw new InvalidOperationException("Refused: " + reply);
        return reply;
    }

    public Task<JObject> SetAsync(string path, JToken value) => RequestAsync(new JObject { ["op"] = "set", ["path"] = path, ["value"] = value });

    public Task<JObject> CallAsync(string name, JObject data) => RequestAsync(new JObject { ["op"] = "call", ["name"] = name, ["data"] = data });

    public Task<JObject> ListenAsync(string path, string kind) => RequestAsync(new JObject { ["op"] = "listen", ["path"] = path, ["kind"] = kind });

    public async Task<string> CreatePartyAsync() =>
        (string)(await CallAsync(Quietstep.Protocol.PartyFunctionNames.CreateGame, new JObject
        {
            ["GameStartTime"] = 0L, ["GameVersion"] = "1", ["MultiplayerVersion"] = "1", ["ManifestVersion"] = 0L, ["ClientIsPlayer"] = true,
        }))["value"]!;

    /// <summary>
    /// Needs a signed-in client for Uid; the player travels as a string of JSON, not as a nested
    /// object.
    /// </summary>
    public Task JoinAsync(string code) =>
        CallAsync(Quietstep.Protocol.PartyFunctionNames.JoinGame, new JObject
        {
            ["GameId"] = code, ["GameVersion"] = "1", ["MultiplayerVersion"] = "1", ["ManifestVersion"] = 0L, ["PlayerId"] = Uid,
            ["Player"] = "{\"Name\":\"B\",\"State\":1,\"RoundData\":\"\"}",
        });

    async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                message.SetLength(0);
                WebSocketReceiveResult result;
                do
                {
                    // A message may span several receives: one of 100 KB needs at least two with
                    // this 64 KB buffer, so parts are gathered until EndOfMessage.
                    result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);
                // GetBuffer exposes the whole backing array, which can hold bytes of a longer
                // earlier message, hence the explicit length.
                var frame = JObject.Parse(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                // A frame whose "re" matches no pending request falls through to OnEvent as well.
                if (frame["re"] is JValue re && pending.TryRemove((long)re, out var tcs)) tcs.TrySetResult(frame);
                else OnEvent?.Invoke(frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open) await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (WebSocketException) { }
        // Abort ends a receive still in progress, so the loop awaited next can finish before the
        // socket is disposed.
        socket.Abort();
        if (receiving != null) await receiving;
        socket.Dispose();
    }
}
