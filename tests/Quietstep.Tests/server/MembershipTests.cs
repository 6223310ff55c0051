/*
 * Checks what losing membership of a party does to a client: its listeners are cancelled with a
 * permission error and its later reads and writes are refused. Membership ends here by a kick, by
 * a spectator leaving, or by the purge of an idle party. xUnit makes a new instance for each test,
 * so InitializeAsync gives each one a fresh server. The tests then build a party with TestParty,
 * open listeners, end a membership and compare the events that the clients collected.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

public class MembershipTests : IAsyncLifetime
{
    /// <summary>The store the servers of these tests keep their tree in.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    TestServer server;

    /// <summary>
    /// The 60 minute limit matters to the purge test, which moves the server's clock by hand
    /// instead of waiting.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(Store, null, null, "--party-idle-minutes", "60");

    public async Task DisposeAsync() => await server.DisposeAsync();

    [SkippableFact]
    public async Task KickCancelsEveryListenerOfTheKickedClientWithThePermissionText()
    {
        var party = await TestParty.CreateAsync(server);
        var own = await party.Player.ListenAsync(party.Path("Players/" + party.Player.Uid));
        var list = await party.Player.ListenAsync(party.Path("Players"), "child");
        var settings = await party.Player.ListenAsync(party.Path("GameSettings"));
        // This path lies outside the party, so it is the control: the kick must leave this
        // listener alone.
        var application = await party.Player.ListenAsync("/application");
        var mcList = await party.Mc.ListenAsync(party.Path("Players"), "child");

        var kick = await party.Mc.RemoveAsync(party.Path("Players/" + party.Player.Uid));
        Assert.True((bool)kick["ok"], kick.ToString());
        // The events are read below without waiting, so the client has to catch up with the server
        // first.
        await party.Player.SyncAsync();

        foreach (var listener in new[] { own, list, settings })
        {
            // Single fails on a missing cancellation and also on a second one for the same
            // listener.
            var cancelled = party.Player.Events.Single(e => (int)e["ev"] == listener && (string)e["type"] == "cancelled");
            Assert.Equal("permission-denied", (string)cancelled["error"]["code"]);
            Assert.Contains("client does not have permission", (string)cancelled["error"]["message"]);
        }
        Assert.DoesNotContain(party.Player.Events, e => (int)e["ev"] == application && (string)e["type"] == "cancelled");
        // The Mc is still a member, so its list listener reports the removal, with the record as
        // it was before.
        var removed = await party.Mc.WaitForEventAsync(e => (int)e["ev"] == mcList && (string)e["type"] == "child_removed");
        Assert.Equal("Pat", (string)removed["value"]["Name"]);

        // Out means out: no reads, and a late write of its record does not bring it back.
        Assert.Equal("permission-denied", (string)(await party.Player.GetAsync(party.Path()))["error"]["code"]);
        var late = await party.Player.SetAsync(party.Path("Players/" + party.Player.Uid), TestServer.PlayerRecord("Pat", 9));
        Assert.Equal("permission-denied", (string)late["error"]["code"]);
        // The reply holds a JSON null, which is a token object and not a C# null, so it is
        // converted before the check.
        Assert.Null((await party.Mc.GetAsync(party.Path("Players/" + party.Player.Uid)))["value"].ToObject<object>());
        // Events after the kick go nowhere near it.
        await party.Mc.SetAsync(party.Path("GameSettings"), TestParty.Settings(party.Mc.Uid, 5));
        await party.Player.SyncAsync();
        // The one value event is the first, sent when the listener was opened. A second would mean
        // that the settings written after the kick had reached the kicked client.
        Assert.Single(party.Player.Events, e => (int)e["ev"] == settings && (string)e["type"] == "value");
    }

    [SkippableFact]
    public async Task KickingOneSimulatedClientLeavesItsSiblingOfTheSameUserListening()
    {
        var party = await TestParty.CreateAsync(server);
        var simulated = await party.Simulated.ListenAsync(party.Path("GameSettings"));
        var player = await party.Player.ListenAsync(party.Path("GameSettings"));

        await party.Mc.RemoveAsync(party.Path("Players/" + party.SimulatedId));
        await party.Mc.SetAsync(party.Path("GameSettings"), TestParty.Settings(party.Mc.Uid, 7));

        // Once the player has the settings with 7, the write has been sent out, so its absence
        // from the simulated client's events means something.
        await party.Player.WaitForEventAsync(e => (int)e["ev"] == player && e["value"] is JObject v && (long)v["HostChangeFileTime"] == 7);
        await party.Simulated.SyncAsync();
        // The exact sequence matters: the value on opening, the cancellation, and no settings
        // after it.
        Assert.Equal(new[] { "value", "cancelled" }, party.Simulated.Events.Where(e => (int)e["ev"] == simulated).Select(e => (string)e["type"]));
    }

    [SkippableFact]
    public async Task ASecondSpectatorIsRefusedAndTheFirstLosesItsListenersOnlyWhenItLeaves()
    {
        var party = await TestParty.CreateAsync(server);
        var listener = await party.Spectator.ListenAsync(party.Path("Spectator"));
        var screen = await server.ClientAsync();

        var refused = await screen.CallAsync("tryToJoinGame", TestServer.SpectatorJoinRequest(party.Code, screen.Uid));

        Assert.False((bool)refused["ok"], refused.ToString());
        // The code "function" marks a refusal by the called function itself, unlike the
        // "permission-denied" of the access rules.
        Assert.Equal("function", (string)refused["error"]["code"]);
        Assert.Equal("SpectatorAlreadyInParty", (string)refused["error"]["message"]);
        await party.Spectator.SyncAsync();
        Assert.DoesNotContain(party.Spectator.Events, e => (int)e["ev"] == listener && (string)e["type"] == "cancelled");
        Assert.Equal(party.Spectator.Uid, (string)(await party.Mc.GetAsync(party.Path("Spectator/SpectatorId")))["value"]);

        // Removing the Spectator node ends the spectator's own membership, which cancels its
        // listener and frees the place for the second screen.
        var left = await party.Spectator.RemoveAsync(party.Path("Spectator"));
        Assert.True((bool)left["ok"], left.ToString());
        var cancelled = await party.Spectator.WaitForEventAsync(e => (int)e["ev"] == listener && (string)e["type"] == "cancelled");
        Assert.Contains("client does not have permission", (string)cancelled["error"]["message"]);
        var joined = await screen.CallAsync("tryToJoinGame", TestServer.SpectatorJoinRequest(party.Code, screen.Uid));
        Assert.True((bool)joined["ok"], joined.ToString());
    }

    [SkippableFact]
    public async Task IdlePartyIsPurgedAndItsMembersToldSo()
    {
        var party = await TestParty.CreateAsync(server);
        var busy = await TestParty.CreateAsync(server);
        var listener = await party.Player.ListenAsync(party.Path("Rounds"));
        var db = server.Database;

        // Both parties are 50 minutes old here. The write restarts the idle time of the busy one
        // only, and neither has reached 60 minutes, so the first purge removes nothing.
        server.Clock.Advance(50 * 60);
        await busy.Player.SetAsync(busy.Path("Players/" + busy.Player.Uid + "/State"), 9);
        Assert.Equal(0, db.PurgeIdleParties());
        server.Clock.Advance(10 * 60);

        // Now the quiet party has been idle for 50 + 10 = 60 minutes and the busy one for 10.
        // Exactly 60 is enough to be purged, and the open listener did not keep the party alive.
        Assert.Equal(1, db.PurgeIdleParties());

        var cancelled = await party.Player.WaitForEventAsync(e => (int)e["ev"] == listener && (string)e["type"] == "cancelled");
        Assert.Contains("client does not have permission", (string)cancelled["error"]["message"]);
        var join = await server.ClientAsync();
        Assert.Equal("NoGameWithThisId", (string)(await join.CallAsync("tryToJoinGame", TestServer.JoinRequest(party.Code, join.Uid)))["error"]["message"]);
        Assert.True((bool)(await busy.Mc.GetAsync(busy.Path()))["ok"]);

        server.Clock.Advance(50 * 60);
        // The busy party's last write is 10 + 50 = 60 minutes old. The read 50 minutes ago did not
        // count as activity, or the result would be 0.
        Assert.Equal(1, db.PurgeIdleParties());
    }
}
