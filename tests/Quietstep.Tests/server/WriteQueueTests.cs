using System.Diagnostics;
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

/// <summary>Writes that find the database's lock taken wait in its queue, not on their threads, and run as soon as it is free.</summary>
public class WriteQueueTests
{
    [Fact]
    public async Task RequestsThatFindTheLockTakenRunOnceItIsFreeAndAreAnsweredInTheOrderTheyCame()
    {
        await using var server = await TestServer.StartAsync();
        var party = await TestParty.CreateAsync(server);
        var mine = party.Path("Players/" + party.Player.Uid + "/RoundData");
        var theirs = party.Path("Players/" + party.Mc.Uid + "/RoundData");
        await party.Mc.ListenAsync(mine);
        var asked = party.Player.Answered.Count;

        Task<JObject> stored = null, refused = null, unknown = null;
        server.Database.Transaction(_ =>
        {
            // While the lock is held: a write, a write the rules refuse, and a request refused before it reaches the database.
            stored = party.Player.SetAsync(mine, "queued");
            refused = party.Player.SetAsync(theirs, "not mine");
            unknown = party.Player.RequestAsync(new JObject { ["op"] = "bogus" });
            var watch = Stopwatch.StartNew();
            while (server.Database.SubmittedCount < 3)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The requests never reached the server.");
                Thread.Yield();
            }
            // Nobody heard of the write while the lock was held.
            Assert.DoesNotContain(party.Mc.Events, e => (string)e["value"] == "queued");
            return 0;
        });

        Assert.True((bool)(await stored)["ok"]);
        Assert.Equal("permission-denied", (string)(await refused)["error"]["code"]);
        Assert.Equal("unknown-op", (string)(await unknown)["error"]["code"]);
        var order = party.Player.Answered.Skip(asked).ToList();
        Assert.Equal(3, order.Count);
        Assert.Equal(order.Order().ToList(), order);
        Assert.Equal("queued", (string)(await party.Player.GetAsync(mine))["value"]);
        await party.Mc.WaitForEventAsync(e => (string)e["value"] == "queued");
        Assert.NotEqual("not mine", (string)(await party.Mc.GetAsync(theirs))["value"]);
    }
}
