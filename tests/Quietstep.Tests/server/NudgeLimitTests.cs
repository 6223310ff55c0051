/*
 * Steps the server's clock around the two second limit between nudges, so that no real time has to
 * pass. A nudge is a write to Messages under the sender's id, and each result is read back through
 * the other client.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

/// <summary>The real server refuses a player's second nudge inside the interval, by its own clock, and only that player's.</summary>
public class NudgeLimitTests : IAsyncLifetime
{
    TestServer server;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_second_nudge_within_two_seconds_is_refused_and_stores_nothing_while_others_may_still_nudge()
    {
        var party = await TestParty.CreateAsync(server);
        // A sender has one place for its nudge, so an accepted second one replaces the first. That
        // makes a wrongly stored nudge visible below.
        var path = party.Path("Messages/" + party.Player.Uid);
        Assert.True((bool)(await party.Player.SetAsync(path, TestParty.Message(party.Mc.Uid)))["ok"]);

        server.Clock.Advance(1.9);
        var second = await party.Player.SetAsync(path, TestParty.Message("AllUnready"));
        Assert.False((bool)second["ok"], second.ToString());
        Assert.Equal("rate-limited", (string)second["error"]["code"]);
        // Not a permission failure: clients read those as being kicked.
        Assert.DoesNotContain("client does not have permission", (string)second["error"]["message"]);
        Assert.Equal(party.Mc.Uid, (string)(await party.Mc.GetAsync(path))["value"]["ToPlayerId"]);

        var mcPath = party.Path("Messages/" + party.Mc.Uid);
        Assert.True((bool)(await party.Mc.SetAsync(mcPath, TestParty.Message("AllUnready")))["ok"]);

        server.Clock.Advance(0.2);
        // It is 1.9 + 0.2 = 2.1 seconds since the accepted nudge but only 0.2 since the refused
        // one, so a refusal does not restart the interval.
        Assert.True((bool)(await party.Player.SetAsync(path, TestParty.Message("AllUnready")))["ok"]);
        Assert.Equal("AllUnready", (string)(await party.Mc.GetAsync(path))["value"]["ToPlayerId"]);
    }
}
