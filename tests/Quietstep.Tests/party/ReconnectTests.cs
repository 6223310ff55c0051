/*
 * Checks what clients keep and catch up on when a connection or a process ends. One test restarts
 * the server on the same port and data folder, one cuts the line of a single device through a
 * proxy, and one builds a device anew on the same preferences file. The first two follow one
 * order: wait until the loss is noticed, make changes, bring the connection back, then wait for
 * the missed events. After that they check that nothing was reported twice or taken for a kick.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Platform.Database;
using Quietstep.Server;
using Quietstep.Startup;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.Party;

public class ReconnectTests
{
    static DateTime Now(TestDevice d) => NTPTime.Of(d.Context).now;

    [Fact]
    public async Task APartyOutlivesAServerRestartAndItsClientsCarryOn()
    {
        // Both server instances use this folder, and it is all that carries the party from the
        // first to the second. The GUID keeps parallel or repeated runs apart.
        var dataDir = Path.Combine(Path.GetTempPath(), "quietstep-restart-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, and BaseAddress holds the real one. The restart
        // reuses address.Port, because the clients go on trying the address they were built with.
        var server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0, DataDir = dataDir });
        var address = server.BaseAddress;
        try
        {
            using var ann = new TestDevice("Ann", address);
            using var bob = new TestDevice("Bob", address);
            ann.SignIn();
            bob.SignIn();
            // The ids are copied before the restart, so the later checks compare against the
            // identity from before it and not against a value that may have changed too.
            var annId = ann.Id;
            var bobId = bob.Id;
            ann.CreateParty();
            var code = ann.Manager.connectedGameId;
            bob.JoinParty(code, ann);
            ann.Do(m => m.UpdateGameSettings(new GameSettings(annId, Now(ann), Now(ann))));
            TestDevice.Pump.Until(() => bob.Saw("GameSettingsChanged '" + annId + "'"), "Bob seeing the MC", ann, bob);
            var connection = new List<bool>();
            var connectedRef = bob.Manager.Database.GetReference(".info/connected");
            // The listener first reports the current state, hence the wait for one entry, and then
            // each change. Drop and return therefore have to give exactly true, false, true.
            connectedRef.ValueChanged += (_, e) => connection.Add((bool)e.Snapshot.Value);
            TestDevice.Pump.Until(() => connection.Count == 1, "the connection state", bob);

            await server.DisposeAsync();
            // Keeps the finally block from disposing the stopped server again if the test fails
            // before the second one has started.
            server = null;
            // Without this wait the next write might still go out over the old connection and
            // would not test the offline case.
            TestDevice.Pump.Until(() => !ann.Manager.Database.IsConnected && !bob.Manager.Database.IsConnected, "both noticing the drop", ann, bob);

            // Written while the server is away: kept and sent once the connection is back.
            bob.Player.ReadyToPlay = true;
            bob.Do(m => m.UpdatePlayerState(bob.Player));
            // Bob has already seen the same settings event before the restart; only with an empty
            // list does the wait below prove that it was delivered again.
            ann.ClearEvents();
            bob.ClearEvents();
            server = await PartyServer.StartAsync(new PartyServerOptions { Port = address.Port, DataDir = dataDir });

            TestDevice.Pump.Until(() => ann.Saw("PlayerStateChanged " + bobId + " Bob 9") && bob.Saw("GameSettingsChanged '" + annId + "'"),
                "the offline write and the re-delivered settings", ann, bob);
            Assert.Equal(new[] { true, false, true }, connection);
            Assert.Equal(annId, ann.Manager.Database.UserId);
            Assert.Equal(bobId, bob.Manager.Database.UserId);
            Assert.Equal(code, bob.Manager.connectedGameId);

            ann.Do(m => m.UpdateGameOptions(new GameOptions { GameMode = GameMode.Possessed }));
            bob.Do(m => m.UpdatePlayerMessage(new PlayerMessage(bobId, annId, NTPTime.instance.now)));
            TestDevice.Pump.Until(() => bob.Saw("GameOptionsChanged Possessed musicpack0") && ann.Saw("NewPlayerMessage " + bobId + " " + annId),
                "writes after reconnecting", ann, bob);
            // Being kicked shows as a failed listener, so listeners set up again after a reconnect
            // must not be mistaken for it.
            Assert.DoesNotContain("Kicked", bob.Events);
        }
        finally
        {
            if (server != null) await server.DisposeAsync();
            // Comes last: the devices are disposed on leaving the try block and the server just
            // above, so nothing of the party is still writing to the folder.
            TestServer.DeleteFolder(dataDir);
        }
    }

    [Fact]
    public async Task WhatChangedWhileADeviceWasOfflineArrivesWhenItReconnects()
    {
        // Bob sends three player messages in short order, which the --min-nudge-ms value of 0
        // makes room for.
        await using var server = await TestServer.StartAsync(null, null, "--min-nudge-ms", "0");
        // Only Ann connects through the proxy, so cutting it takes her offline while Bob and Cat
        // stay connected.
        using var line = new CuttableProxy(server.Server.BaseAddress);
        using var ann = new TestDevice("Ann", line.Address);
        using var bob = new TestDevice("Bob", server.Server.BaseAddress);
        using var cat = new TestDevice("Cat", server.Server.BaseAddress);
        foreach (var d in new[] { ann, bob, cat }) d.SignIn();
        ann.CreateParty();
        var code = ann.Manager.connectedGameId;
        bob.JoinParty(code, ann);
        cat.JoinParty(code, ann, bob);
        bob.Do(m => m.UpdatePlayerMessage(new PlayerMessage(bob.Id, cat.Id, NTPTime.instance.now)));
        TestDevice.Pump.Until(() => ann.Saw("PlayerStateChanged " + cat.Id + " Cat 1") && ann.Saw("NewPlayerMessage " + bob.Id + " " + cat.Id),
            "Ann seeing everyone", ann, bob, cat);

        line.Cut();
        TestDevice.Pump.Until(() => !ann.Manager.Database.IsConnected, "Ann losing the line", ann, bob, cat);
        cat.Do(m => m.LeaveGame(cat.Player));
        bob.Player.ReadyToPlay = true;
        bob.Do(m =>
        {
            m.UpdatePlayerState(bob.Player);
            m.UpdatePlayerMessage(new PlayerMessage(bob.Id, PlayerMessage.AllUnready, NTPTime.instance.now));
        });
        // Bob hearing both changes proves that the server has them while Ann is still cut off.
        // What she receives after Restore can then only come from catching up.
        TestDevice.Pump.Until(() => bob.Saw("PlayerLeft " + cat.Id) && bob.Saw("NewPlayerMessage " + bob.Id + " AllUnready"),
            "the changes at the server", bob, cat);
        Assert.False(ann.Saw("PlayerLeft " + cat.Id));
        line.Restore();

        TestDevice.Pump.Until(() => ann.Saw("PlayerLeft " + cat.Id) && ann.Saw("PlayerStateChanged " + bob.Id + " Bob 9") &&
                                    ann.Saw("NewPlayerMessage " + bob.Id + " AllUnready"), "Ann catching up", ann, bob, cat);
        Assert.DoesNotContain("Kicked", ann.Events);
        // Cat's own listener and the player list's catch-up both find Cat gone: she leaves once.
        bob.Do(m => m.UpdatePlayerMessage(new PlayerMessage(bob.Id, ann.Id, NTPTime.instance.now)));
        // This nudge is sent after the catch-up, so its arrival gives a second PlayerLeft for Cat
        // time to show before Assert.Single counts.
        TestDevice.Pump.Until(() => ann.Saw("NewPlayerMessage " + bob.Id + " " + ann.Id), "a later nudge", ann, bob);
        Assert.Single(ann.Events, e => e == "PlayerLeft " + cat.Id);
        Assert.DoesNotContain(ann.Context.Logs.Snapshot(), l => l.Text.StartsWith("Can't detach", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ARestartedDeviceSignsInAsTheSameClientAndNeverLogsItsToken()
    {
        await using var server = await TestServer.StartAsync();
        var folder = Path.Combine(Path.GetTempPath(), "quietstep-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var prefsFile = Path.Combine(folder, "prefs.json");
            string first;
            var logs = new List<LogMessage>();
            // The block disposes the first device before the second opens the same file, as a real
            // restart would. The file is all the two have in common.
            using (var device = new TestDevice("Dee", server.Server.BaseAddress, new JsonFilePreferences(prefsFile)))
            {
                device.SignIn();
                first = device.Id;
                logs.AddRange(device.Context.Logs.Snapshot());
            }
            using var restarted = new TestDevice("Dee", server.Server.BaseAddress, new JsonFilePreferences(prefsFile));
            restarted.SignIn();
            // Logs of both runs are searched, as the token could leak when it is first received or
            // when it is used again.
            logs.AddRange(restarted.Context.Logs.Snapshot());

            Assert.Equal(first, restarted.Id);
            var token = restarted.Context.Preferences.GetString("DatabaseToken");
            Assert.NotEmpty(token);
            Assert.DoesNotContain(logs, l => l.Text.Contains(token) || l.StackTrace.Contains(token));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
