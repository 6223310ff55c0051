/*
 * Checks that the server drops a connection whose client no longer reads, without losing events
 * for a client that does. A raw WebSocket joins the regular clients of a TestParty and listens to
 * the same path as the spectator. The player then rewrites that path until the connection count
 * falls, and the spectator's events are counted against the writes.
 */
using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

[Trait("Category", "Slow")]
public class SlowReaderTests
{
    [Fact]
    public async Task ClientThatStopsReadingIsDroppedWhileOthersCarryOn()
    {
        await using var server = await TestServer.StartAsync(null, null, "--send-queue-limit", "20");
        var party = await TestParty.CreateAsync(server);
        var path = party.Path("Players/" + party.Player.Uid + "/RoundData");

        // Signs in and listens, then never reads again.
        using var stalled = new ClientWebSocket();
        // A raw socket is used because nothing here calls receive on it, so its frames are left
        // unread.
        await stalled.ConnectAsync(new Uri("ws://" + server.Server.BaseAddress.Authority + "/db"), CancellationToken.None);
        foreach (var frame in new[]
                 {
                     new JObject { ["id"] = 1, ["op"] = "signIn", ["uid"] = party.Mc.Uid, ["token"] = party.Mc.Token },
                     new JObject { ["id"] = 2, ["op"] = "listen", ["path"] = path, ["kind"] = "value" },
                 })
            await stalled.SendAsync(Encoding.UTF8.GetBytes(frame.ToString()), WebSocketMessageType.Text, true, CancellationToken.None);
        var watcher = await party.Spectator.ListenAsync(path);
        var seen = 0;
        // Asynchronous continuations keep the rest of the test from running inside the callback
        // that delivers frames.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        party.Spectator.OnFrame = f =>
        {
            if ((int?)f["ev"] != watcher) return;
            if ((string)f["value"] == "done") done.TrySetResult();
            else Interlocked.Increment(ref seen);
        };

        var filler = new string('x', 1000);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var writes = 0;
        // Five is the number of clients TestParty opens (MC, player, spectator, outsider,
        // simulated); the stalled socket is the sixth. The deadline ends the loop if no drop
        // happens, and the count check after it then fails.
        while (server.Database.ConnectionCount() > 5 && DateTime.UtcNow < deadline)
        {
            // Alternate so every write is a change.
            var reply = await party.Player.SetAsync(path, (writes++ % 2 == 0 ? "a" : "b") + filler);
            Assert.True((bool)reply["ok"], reply.ToString());
        }

        Assert.Equal(5, server.Database.ConnectionCount());
        // An end marker on the same path: it follows the counted writes, so once the watcher sees
        // it the count can be compared.
        Assert.True((bool)(await party.Player.SetAsync(path, "done"))["ok"]);
        await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // The watcher, reading as it should, missed nothing.
        Assert.Equal(writes, seen);
    }
}
