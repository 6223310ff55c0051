using Newtonsoft.Json.Linq;
using Quietstep.Party;

namespace Quietstep.Tests.Server;

/// <summary>The server marks under Away the members whose every connection is gone, and clears the mark when one is back.</summary>
public class PresenceTests : IAsyncLifetime
{
    /// <summary>The store the servers of these tests keep their tree in.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    /// <summary>
    /// Whether a server that starts marks away every member of the parties it holds. A node of a shared store loads
    /// a party only when a client uses it: it cannot tell whose clients were its own, and marks nobody.
    /// </summary>
    protected virtual bool StartMarksMembersAway => true;

    TestServer server;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(Store);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>The Away record, null when there is none.</summary>
    static async Task<JObject> Away(DbTestClient reader, TestParty party) => (await reader.GetAsync(party.Path("Away")))["value"] as JObject;

    /// <summary>
    /// Opening a listener also brings a value event, which may be null or lack this id, so waiting
    /// for just any value would end too early.
    /// </summary>
    static bool MarksAway(JObject e, string id) => (string)e["type"] == "value" && e["value"] is JObject away && away[id] != null;

    [SkippableFact]
    public async Task AMemberWhoseConnectionsAreAllGoneIsAwaySinceThenAndBackWhenItListensAgain()
    {
        var party = await TestParty.CreateAsync(server);
        await party.Player.ListenAsync(party.Path("Rounds"));
        await party.Simulated.ListenAsync(party.Path("Rounds"));
        await party.Mc.ListenAsync(party.Path("Away"));
        var (uid, token) = (party.Player.Uid, party.Player.Token);
        // Moves the clock on, so the time of leaving differs from the time the party was made.
        server.Clock.Advance(5);
        // Taken before the disconnect and compared exactly below, which works because the clock is
        // not advanced in between.
        var goneAt = FileTime.FromDateTime(server.Clock.UtcNow);

        await party.Player.DisposeAsync();
        var marked = await party.Mc.WaitForEventAsync(e => MarksAway(e, uid));
        Assert.Equal(goneAt, (long)marked["value"][uid]);
        // The simulated id joined on a connection of its own, which is still there.
        Assert.Null(marked["value"][party.SimulatedId]);

        var back = await server.ClientAsync(uid, token);
        await back.ListenAsync(party.Path("Rounds"));
        await party.Mc.SyncAsync();
        // With its last mark cleared the whole record is gone, rather than left as an empty
        // object.
        Assert.Null(await Away(party.Mc, party));
    }

    [SkippableFact]
    public async Task AnAwayMemberWhoIsKickedIsNoLongerAwayAndNobodyWritesAwayOverTheWire()
    {
        var party = await TestParty.CreateAsync(server);
        await party.Player.ListenAsync(party.Path("Rounds"));
        var uid = party.Player.Uid;
        // Even a member's own mark is refused, and to the Mc as well.
        Assert.Equal("permission-denied", (string)(await party.Mc.SetAsync(party.Path("Away/" + party.Mc.Uid), 1))["error"]["code"]);

        await party.Player.DisposeAsync();
        // Listening after the disconnect misses nothing: the mark is either in the first value or
        // in a later one.
        await party.Mc.ListenAsync(party.Path("Away"));
        await party.Mc.WaitForEventAsync(e => MarksAway(e, uid));
        Assert.True((bool)(await party.Mc.RemoveAsync(party.Path("Players/" + uid)))["ok"]);
        // The player's mark was the only one, so the kick leaves no record.
        Assert.Null(await Away(party.Mc, party));
    }

    [SkippableFact]
    public async Task AfterARestartEveryMemberIsAwayUntilItsClientIsBackUnlessTheStoreIsShared()
    {
        var dir = server.DataDir;
        var party = await TestParty.CreateAsync(server);
        var (uid, token) = (party.Mc.Uid, party.Mc.Token);
        var members = new[] { party.Mc.Uid, party.Player.Uid, party.SimulatedId, party.Spectator.Uid };
        await server.StopAsync();

        await using var restarted = await TestServer.StartAsync(Store, dir, server.Clock);
        var mc = await restarted.ClientAsync(uid, token);
        var away = await Away(mc, party);
        if (!StartMarksMembersAway)
        {
            Assert.Null(away);
            // The party itself is there, loaded on this first use.
            var players = (JObject)(await mc.GetAsync(party.Path("Players")))["value"];
            Assert.Equal(members[..3].Order(), players.Properties().Select(p => p.Name).Order());
            return;
        }
        Assert.Equal(members.Order(), away.Properties().Select(p => p.Name).Order());
        await mc.ListenAsync(party.Path("Rounds"));
        away = (JObject)(await mc.GetAsync(party.Path("Away")))["value"];
        Assert.DoesNotContain(uid, away.Properties().Select(p => p.Name));
    }
}
