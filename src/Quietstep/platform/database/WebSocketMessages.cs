using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quietstep.Platform.Database;

/// <summary>Whole JSON text messages over a WebSocket: one message per frame sequence.</summary>
sealed class WebSocketMessages
{
    // Far above anything the server sends (it limits stored values); guards against a runaway peer.
    const int MaxMessageBytes = 64 * 1024 * 1024;

    readonly WebSocket socket;
    readonly byte[] buffer = new byte[64 * 1024];
    readonly MemoryStream message = new();

    public WebSocketMessages(WebSocket socket) => this.socket = socket;

    /// <summary>The next message as a JSON object; null when the peer closed the connection.</summary>
    public async Task<JObject> ReceiveAsync(CancellationToken cancel)
    {
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            if (message.Length + result.Count > MaxMessageBytes)
                throw new InvalidDataException("The party server sent a message over " + MaxMessageBytes + " bytes.");
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            try
            {
                var parsed = Parse(message.GetBuffer(), (int)message.Length);
                if (parsed != null) return parsed;
            }
            finally
            {
                message.SetLength(0);
            }
        }
    }

    public Task SendAsync(string text, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);

    static JObject Parse(byte[] bytes, int length)
    {
        try
        {
            using var reader = new JsonTextReader(new StreamReader(new MemoryStream(bytes, 0, length), Encoding.UTF8))
            {
                // Keep strings that look like dates as the strings they are.
                DateParseHandling = DateParseHandling.None,
            };
            return JToken.ReadFrom(reader) as JObject;
        }
        catch (JsonException e)
        {
            Log.Warning("Ignored a message from the party server that is not JSON: " + e.Message);
            return null;
        }
    }
}
