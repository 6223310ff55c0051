/*
 * Hosts a small WebSocket endpoint at /db on the local machine that speaks just enough of the
 * party protocol for a client to sign in and make calls. Each connection has its own loop, which
 * reads a JSON request, picks a value by its "op" and replies under the request's id. StartAsync
 * is the way to get an instance, and the caller has to dispose it. With several connections the
 * answer function can be called from more than one loop at once.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Party;

/// <summary>
/// A stand-in for the party server that answers function calls as a test scripts them, for the
/// answers the real server never gives (no data, a dropped line). Sign-in and every other request succeed.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    readonly WebApplication app;

    ScriptedServer(WebApplication app, Uri address)
    {
        this.app = app;
        BaseAddress = address;
    }

    public Uri BaseAddress { get; }

    /// <summary>The reply value for a call, or null to drop the connection instead of answering.</summary>
    public static async Task<ScriptedServer> StartAsync(Func<string, JToken> answerCall)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Port 0 lets the system choose, so tests can run side by side; the real port is known
        // only after app.StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/db", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            while (socket.State == WebSocketState.Open)
            {
                WebSocketReceiveResult result;
                try
                {
                    result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                }
                catch (WebSocketException)
                {
                    return; // the client went away
                }
                if (result.MessageType == WebSocketMessageType.Close) return;
                var request = JObject.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count));
                JToken value = JValue.CreateNull();
                // Each client gets the same uid, so one device per server is the intended use.
                if ((string)request["op"] == "signIn") value = new JObject { ["uid"] = "scripted", ["token"] = "secret" };
                if ((string)request["op"] == "call")
                {
                    value = answerCall((string)request["name"]);
                    // Only a C# null ends up here; a JSON null is a JValue object and is sent as a
                    // normal reply.
                    if (value == null)
                    {
                        // Abort skips the closing handshake, so the client sees a lost line and
                        // not an orderly close.
                        socket.Abort();
                        return;
                    }
                }
                var reply = new JObject { ["re"] = request["id"], ["ok"] = true, ["value"] = value };
                await socket.SendAsync(Encoding.UTF8.GetBytes(reply.ToString()), WebSocketMessageType.Text, true, CancellationToken.None);
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ScriptedServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
