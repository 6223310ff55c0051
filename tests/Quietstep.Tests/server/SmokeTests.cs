/*
 * Walks the shortest useful route through a server: two clients sign in, one creates a party, both
 * join, and one listens to the other's record.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

public class SmokeTests
{
    [Fact]
    public async Task CreateJoinAndListen()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.ClientAsync();
        var b = await server.ClientAsync();
        var code = await TestServer.CreatePartyAsync(a);
        var game = await TestServer.JoinAsync(a, code);
        Assert.Equal("Ann", (string)game["Players"][a.Uid]["Name"]);
        await TestServer.JoinAsync(b, code, name: "Bob");
        var l = await a.ListenAsync("/games/" + code + "/Players/" + b.Uid);
        // Bob joined before the listen began, so this event shows that a new listener is sent the
        // value already there.
        var first = await a.WaitForEventAsync(e => (int)e["ev"] == l);
        Assert.Equal("Bob", (string)first["value"]["Name"]);
        var r = await b.SetAsync("/games/" + code + "/Players/" + b.Uid, TestServer.PlayerRecord("Bob", 9));
        Assert.True((bool)r["ok"], r.ToString());
        // Joining stored state 1, so an event with 9 can come only from the write above.
        await a.WaitForEventAsync(e => (int)e["ev"] == l && (int?)e["value"]?["State"] == 9);
    }
}
