using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quietstep.Platform.Database;

/// <summary>Whole JSON text messages over a WebSocket: one message per frame sequence, read and written through reused buffers.</summary>
sealed class WebSocketMessages
{
    // Far above anything the server sends (it limits stored values); guards against a runaway peer.
    const int MaxMessageBytes = 64 * 1024 * 1024;
    const int SmallBytes = 64 * 1024;

    readonly WebSocket socket;
    byte[] buffer = new byte[SmallBytes];
    byte[] sendBuffer = new byte[16 * 1024];
    // Each message is dispatched before the next is read, so one frame object serves them all.
    readonly ServerFrame frame = new();

    public WebSocketMessages(WebSocket socket) => this.socket = socket;

    /// <summary>
    /// The next message; null when the peer closed the connection. Awaited once per message, so its
    /// state is pooled; the frame returned is valid until the next call.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<ServerFrame> ReceiveAsync(CancellationToken cancel)
    {
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length >= MaxMessageBytes)
                        throw new InvalidDataException("The party server sent a message over " + MaxMessageBytes + " bytes.");
                    Array.Resize(ref buffer, Math.Min(MaxMessageBytes, buffer.Length * 2));
                }
                result = await socket.ReceiveAsync(buffer.AsMemory(length), cancel);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                length += result.Count;
            } while (!result.EndOfMessage);
            var parsed = Parse(buffer.AsSpan(0, length));
            // A rare large message (a whole party) should not keep its buffer for the connection's life.
            if (buffer.Length > SmallBytes) buffer = new byte[SmallBytes];
            if (parsed != null) return parsed;
        }
    }

    /// <summary>Sends one text message; one caller at a time (the send loop, or sign-in before it starts).</summary>
    public async Task SendAsync(string text, CancellationToken cancel)
    {
        var size = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (size > sendBuffer.Length) sendBuffer = new byte[size];
        var n = Encoding.UTF8.GetBytes(text, sendBuffer);
        await socket.SendAsync(sendBuffer.AsMemory(0, n), WebSocketMessageType.Text, true, cancel);
        if (sendBuffer.Length > SmallBytes) sendBuffer = new byte[16 * 1024];
    }

    ServerFrame Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return ServerFrame.Read(bytes, frame);
        }
        catch (System.Text.Json.JsonException)
        {
            return ParseLeniently(bytes);
        }
    }

    // JSON the strict reader refuses but the server's writer can produce (NaN, Infinity).
    static ServerFrame ParseLeniently(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var reader = JsonText.Reader(Encoding.UTF8.GetString(bytes));
            return JToken.ReadFrom(reader) is JObject o ? ServerFrame.From(o) : null;
        }
        catch (JsonException e)
        {
            Log.Warning("Ignored a message from the party server that is not JSON: " + e.Message);
            return null;
        }
    }
}
