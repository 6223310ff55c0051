/*
 * Plays whole parties through several TestDevice instances that share one server, and checks what
 * each device hears. A device acts through Do, which hands the test its party manager, and what
 * comes back is recorded as event strings such as "PlayerJoined " plus an id.
 * TestDevice.Pump.Until then waits for a condition, and the devices passed to it are the ones
 * whose frames run meanwhile, so that list is part of a test's logic. To prove that something does
 * not happen, a test waits for a later, unrelated event and then looks for the unwanted one.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Startup;
using Quietstep.Server.Database;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.Party;

public class PartyFlowTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync before it,
    /// so no party or record carries over from one test to the next.
    /// </summary>
    TestServer server;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    /// <summary>
    /// Runs after the test method has returned, when its "using" devices are already disposed, so
    /// the clients go before their server.
    /// </summary>
    public async Task DisposeAsync() => await server.DisposeAsync();

    TestDevice Device(string name) => new(name, server.Server.BaseAddress);

    static DateTime Now(TestDevice d) => NTPTime.Of(d.Context).now;

    [Fact]
    public void JoinRaisesThePartyInOrderAndLaterChangesArriveAsTypedEvents()
    {
        using var ann = Device("Ann");
        using var bob = Device("Bob");
        using var screen = Device("Screen");
        using var cat = Device("Cat");
        foreach (var d in new[] { ann, bob, screen, cat }) d.SignIn();

        ann.CreateParty();
        var code = ann.Manager.connectedGameId;
        // The code is text, not a number: "0042" is as valid as "4321", and its leading zeros have
        // to survive.
        Assert.Matches("^[0-9]{4}$", code);
        // A new party has no MC, default options and no rounds.
        Assert.Equal(new[]
        {
            "GameIdSet " + code, "PlayerJoined " + ann.Id, "GameOptionsChanged Split musicpack0", "GameSettingsChanged ''",
            "RoundsChanged 0", "JoinGameSuccess " + ann.Id,
        }, ann.EventsFrom("GameIdSet").Take(6));
        // The listeners deliver the current values once more, the own record included.
        TestDevice.Pump.Until(() => ann.Saw("SpectatorChanged none") && ann.Saw("RoundsChanged none") &&
                                    ann.Events.Count(e => e == "PlayerJoined " + ann.Id) == 2 &&
                                    ann.Events.Count(e => e == "GameSettingsChanged ''") == 2 &&
                                    ann.Saw("PlayerStateChanged " + ann.Id + " Ann 1"), "the re-delivered party", ann);

        // MoreRounds does not show in the event text "GameOptionsChanged Fakers musicpack0", so it
        // is checked further down through the late joiner's LastOptions.
        ann.Do(m =>
        {
            m.UpdateGameSettings(new GameSettings(ann.Id, Now(ann), Now(ann)));
            m.UpdateGameOptions(new GameOptions { GameMode = GameMode.Fakers, MoreRounds = true });
        });
        TestDevice.Pump.Until(() => ann.Saw("GameSettingsChanged '" + ann.Id + "'") && ann.Saw("GameOptionsChanged Fakers musicpack0"),
            "the MC's own writes", ann);

        screen.JoinAsSpectator(code, ann);
        bob.JoinParty(code, ann, screen);
        TestDevice.Pump.Until(() => ann.Saw("SpectatorChanged " + screen.Id) && ann.Saw("PlayerStateChanged " + bob.Id + " Bob 1"),
            "the MC seeing the newcomers", ann, bob, screen);

        // One start value feeds the history entry and the round, and is later compared for exact
        // equality at Bob's device, so the time must survive the trip through the server
        // unrounded.
        var start = Now(ann).AddSeconds(30);
        ann.Do(m =>
        {
            // The entry takes its mode from ann.LastOptions, which the earlier wait has brought to
            // Fakers; with the 2 passed here it reaches the others as "History Fakers 2".
            m.UpdateNewGameHistoryEntry(PartyKeys.RoundKey(0), new GameHistoryEntry(start, 2, ann.LastOptions));
            var round = new Round { StartTime = start, EndTime = start.AddSeconds(40) };
            round.PlayerRoundSettings[ann.Id] = new PlayerRoundSettings { SongId = "song-a", Role = PlayerRole.Faker };
            round.PlayerRoundSettings[bob.Id] = new PlayerRoundSettings { SongId = "song-b", Role = PlayerRole.Dancer };
            m.UpdateRounds(new Dictionary<string, Round> { [PartyKeys.RoundKey(0)] = round });
        });
        TestDevice.Pump.Until(() => bob.Saw("RoundsChanged 1") && bob.Saw("History Fakers 2"), "the rounds at the other player", ann, bob, screen);
        // The literal pins the key format: PartyKeys.RoundKey(0), used for the write, has to give
        // "Round0".
        var received = bob.LastRounds["Round0"];
        Assert.Equal(start, received.StartTime);
        Assert.Equal(PlayerRole.Faker, received.PlayerRoundSettings[ann.Id].Role);
        Assert.Equal("song-b", received.PlayerRoundSettings[bob.Id].SongId);

        // A late joiner gets the whole party, in order: players, spectator, history, options, MC, rounds.
        cat.JoinParty(code, ann, bob, screen);
        // Cutting at JoinGameSuccess keeps only what the join itself delivered. The values the
        // listeners deliver again afterwards would otherwise spoil the order checks.
        var joined = cat.EventsFrom("GameIdSet").TakeWhile(e => !e.StartsWith("JoinGameSuccess")).ToList();
        Assert.Equal("GameIdSet " + code, joined[0]);
        // Players may arrive in any order, so both sides are sorted. Entry 0 is the code and
        // entries 1 to 3 are the three players, Cat included, which is why the fixed order is
        // checked from Skip(4).
        Assert.Equal(new[] { ann.Id, bob.Id, cat.Id }.Order(), joined.Skip(1).Take(3).Select(e => e.Substring("PlayerJoined ".Length)).Order());
        Assert.Equal(new[]
        {
            "SpectatorChanged " + screen.Id, "History Fakers 2", "GameOptionsChanged Fakers musicpack0",
            "GameSettingsChanged '" + ann.Id + "'", "RoundsChanged 1",
        }, joined.Skip(4));
        Assert.True(cat.LastOptions.MoreRounds);

        // Changes only Bob's local record; the others learn of it through UpdatePlayerState, where
        // the number ending his event goes from 1 to 9.
        bob.Player.ReadyToPlay = true;
        bob.Do(m =>
        {
            m.UpdatePlayerState(bob.Player);
            m.UpdatePlayerMessage(new PlayerMessage(bob.Id, PlayerMessage.AllUnready, Now(bob)));
        });
        TestDevice.Pump.Until(() => ann.Saw("PlayerStateChanged " + bob.Id + " Bob 9") && cat.Saw("PlayerStateChanged " + bob.Id + " Bob 9") &&
                                    ann.Saw("NewPlayerMessage " + bob.Id + " AllUnready"), "the ready state and the nudge", ann, bob, screen, cat);
        Assert.True(ann.Players[bob.Id].ReadyToPlay);
        Assert.Equal(bob.Id, ann.LastMessage.FromPlayerId);

        // Leaving removes the record and stops every event at the leaver.
        bob.Do(m => m.LeaveGame(bob.Player));
        // Checked without waiting: the leaver's own state is cleared by the time Do returns, while
        // the other devices hear of it only after a trip through the server.
        Assert.Equal("", bob.Manager.connectedGameId);
        Assert.True(bob.Context.Logs.Contains("Disconnecting FirebaseManager from gameId '" + code + "'."));
        TestDevice.Pump.Until(() => ann.Saw("PlayerLeft " + bob.Id) && cat.Saw("PlayerLeft " + bob.Id), "the others seeing Bob leave", ann, bob, screen, cat);
        // Empties the record so that the final Assert.Empty covers only what arrives after Bob has
        // left.
        bob.ClearEvents();
        ann.Do(m => m.UpdateGameOptions(new GameOptions { GameMode = GameMode.Statues }));
        TestDevice.Pump.Until(() => cat.Saw("GameOptionsChanged Statues musicpack0"), "the next options", ann, bob, screen, cat);
        // Cat has the new options by now, so the server has sent them out. One more frame for each
        // device lets an event wrongly sent to Bob surface before his list is checked.
        foreach (var d in new[] { ann, bob, screen, cat }) d.Context.Update();
        Assert.Empty(bob.Events);
    }

    /// <summary>
    /// The outcome hangs on which devices run when: the screen stays out of the waits until Bob has
    /// gone, so its join answer names a player whom its listeners no longer find.
    /// </summary>
    [Fact]
    public void APlayerWhoLeavesBetweenTheJoinAnswerAndTheListenersIsReportedGone()
    {
        using var ann = Device("Ann");
        using var bob = Device("Bob");
        using var screen = Device("Screen");
        foreach (var d in new[] { ann, bob, screen }) d.SignIn();
        ann.CreateParty();
        var code = ann.Manager.connectedGameId;
        bob.JoinParty(code, ann);
        // The join request is sent by hand here, so that the test decides when the screen's frames
        // run.
        var spectator = new Spectator();
        spectator.Init(screen.Id);

        // The big screen's join is answered with Bob in the party; its frame has not run, so its
        // listeners reach the server only after Bob has left.
        screen.Do(m => m.RequestJoinGame(spectator, code));
        // The screen is left out of this wait and the next on purpose. Running its frames here
        // would attach its listeners while Bob is still in the party, and the case would go
        // untested.
        TestDevice.Pump.Until(() => ann.Saw("SpectatorChanged " + screen.Id), "the big screen in the party", ann, bob);
        bob.Do(m => m.LeaveGame(bob.Player));
        TestDevice.Pump.Until(() => ann.Saw("PlayerLeft " + bob.Id), "Ann seeing Bob leave", ann, bob);

        // The settings listener is attached after every player listener: its second value comes after their first events.
        TestDevice.Pump.Until(() => screen.Events.Count(e => e.StartsWith("GameSettingsChanged", StringComparison.Ordinal)) == 2,
            "the big screen's listeners", screen);
        var joined = screen.EventsFrom("GameIdSet").TakeWhile(e => !e.StartsWith("JoinGameSuccess", StringComparison.Ordinal));
        Assert.Contains("PlayerJoined " + bob.Id, joined);
        // Bob must be reported gone exactly once, while Ann, who is still there, must not be. The
        // log check below adds that a vanished player counts as normal and causes no warning or
        // error.
        Assert.Single(screen.Events, e => e == "PlayerLeft " + bob.Id);
        Assert.DoesNotContain("PlayerLeft " + ann.Id, screen.Events);
        Assert.DoesNotContain(screen.Context.Logs.Snapshot(), l => l.Type != LogType.Info);
    }

    /// <summary>
    /// A kicked device finds out indirectly: its player listener fails for lack of permission, and
    /// that failure surfaces as the Kicked event. The warning asserted below ties the event to this
    /// cause.
    /// </summary>
    [Fact]
    public void AKickedPlayerLearnsItFromThePermissionFailure()
    {
        using var ann = Device("Ann");
        using var bob = Device("Bob");
        ann.SignIn();
        bob.SignIn();
        ann.CreateParty();
        bob.JoinParty(ann.Manager.connectedGameId, ann);
        TestDevice.Pump.Until(() => ann.Saw("PlayerStateChanged " + bob.Id + " Bob 1"), "the MC seeing Bob", ann, bob);
        ann.Do(m => m.UpdateGameSettings(new GameSettings(ann.Id, Now(ann), Now(ann))));
        TestDevice.Pump.Until(() => bob.Saw("GameSettingsChanged '" + ann.Id + "'"), "Bob seeing the MC", ann, bob);

        ann.Do(m => m.KickPlayer(bob.Id));

        TestDevice.Pump.Until(() => bob.Saw("Kicked") && ann.Saw("PlayerLeft " + bob.Id), "the kick", ann, bob);
        Assert.Contains(bob.Context.Logs.Snapshot(), l => l.Type == LogType.Warning &&
            l.Text.StartsWith("OnPlayerJoinedListenerFailed: ", StringComparison.Ordinal) && l.Text.Contains("client does not have permission"));
        // The one who kicks sees an ordinary PlayerLeft and must not take the kick for her own.
        Assert.DoesNotContain("Kicked", ann.Events);

        // The kick alone is not the end for Bob's client; it still calls LeaveGame, which has to
        // clear the code even though his record is already gone.
        bob.Do(m => m.LeaveGame(bob.Player));
        Assert.Equal("", bob.Manager.connectedGameId);
    }

    [Fact]
    public void AttachingThePartyListenersAgainOnlyWarns()
    {
        using var ann = Device("Ann");
        ann.SignIn();
        ann.CreateParty();
        // The second settings event shows that the listeners from creating the party are attached.
        // Clearing the logs after it leaves only the warnings of the repeated call to count.
        TestDevice.Pump.Until(() => ann.Events.Count(e => e == "GameSettingsChanged ''") == 2, "the re-delivered settings", ann);
        ann.Context.Logs.Clear();

        ann.Do(m => m.AttachPartyListeners());

        var warnings = ann.Context.Logs.Snapshot().Where(l => l.Type == LogType.Warning && l.Text.StartsWith("Already listening")).ToList();
        // The seven listeners of the party record and the one of the away members.
        Assert.Equal(8, warnings.Count);
        ann.ClearEvents();
        ann.Do(m => m.UpdateGameSettings(new GameSettings(ann.Id, Now(ann), Now(ann))));
        TestDevice.Pump.Until(() => ann.Saw("GameSettingsChanged '" + ann.Id + "'"), "the settings write", ann);
        // Works as a marker: once this later write has arrived, a second listener would also have
        // delivered the settings event twice, and Assert.Single would fail.
        ann.Do(m => m.UpdateGameOptions(new GameOptions { GameMode = GameMode.Pairs }));
        TestDevice.Pump.Until(() => ann.Saw("GameOptionsChanged Pairs musicpack0"), "a later write", ann);
        Assert.Single(ann.Events, e => e.StartsWith("GameSettingsChanged"));
    }

    /// <summary>
    /// Shutdown resets the device's own state, but unlike LeaveGame it leaves the player in the
    /// party, so the others get no PlayerLeft.
    /// </summary>
    [Fact]
    public void ShutdownForgetsThePartyButKeepsTheRecord()
    {
        using var ann = Device("Ann");
        using var bob = Device("Bob");
        ann.SignIn();
        bob.SignIn();
        ann.CreateParty();
        var code = ann.Manager.connectedGameId;
        bob.JoinParty(code, ann);

        bob.Do(m => m.Shutdown());

        Assert.True(bob.Context.Logs.Contains(LogType.Warning, "Quitting the game while we're still connected to a game. Disconnecting..."));
        Assert.Equal("", bob.Manager.connectedGameId);
        Assert.Equal(DateTime.MinValue, bob.Manager.ConnectedGameStartTime);
        // A write made after the shutdown; when it is back at Ann, a removal sent by Bob's device
        // would have had its chance to show as PlayerLeft.
        ann.Do(m => m.UpdateGameSettings(new GameSettings(ann.Id, Now(ann), Now(ann))));
        TestDevice.Pump.Until(() => ann.Saw("GameSettingsChanged '" + ann.Id + "'"), "a later write", ann);
        Assert.DoesNotContain("PlayerLeft " + bob.Id, ann.Events);
    }

    [Fact]
    public void ALogDumpIsStoredUnderTheReadableTimeWithoutAParty()
    {
        using var ann = Device("Ann");
        ann.SignIn();
        string time;
        // The expected file name is built from this reading of the device's own clock, so it is
        // taken right before the log is sent.
        time = NTPTime.Of(ann.Context).nowReadableTime;

        ann.Do(m => m.SendLog("line one||2026-01-01 12:00:00||trace||||"));

        // A file in the sender's folder, never a value of the tree.
        var file = Path.Combine(server.DataDir, "logs", ann.Id, time + ".log");
        TestDevice.Pump.Until(() => File.Exists(file), "the stored log", ann);
        Assert.Equal("line one||2026-01-01 12:00:00||trace||||", File.ReadAllText(file));
        // The same path in the database tree has to be empty: the log goes to disk only.
        Assert.Null(server.Database.Transaction(view => view.Get(DbPath.Of("logs", time))));
        Assert.DoesNotContain(ann.Context.Logs.Snapshot(), l => l.Type != LogType.Info);
    }

    /// <summary>
    /// With SimulatorRunning set, LeaveGame still removes the player, so Ann sees him go, but the
    /// code stays set. Outside the simulator the same call empties connectedGameId.
    /// </summary>
    [Fact]
    public void InTheSimulatorLeavingKeepsThePartyListeners()
    {
        using var ann = Device("Ann");
        using var bob = Device("Bob");
        ann.SignIn();
        bob.SignIn();
        ann.CreateParty();
        var code = ann.Manager.connectedGameId;
        bob.JoinParty(code, ann);
        bob.Manager.SimulatorRunning = true;

        bob.Do(m => m.LeaveGame(bob.Player));

        Assert.True(bob.Context.Logs.Contains("Important: in the simulators, players can leave the game, but game and host listeners won't be detached. Don't try to join another game, as it will mess things up."));
        Assert.Equal(code, bob.Manager.connectedGameId);
        TestDevice.Pump.Until(() => ann.Saw("PlayerLeft " + bob.Id), "Ann seeing Bob leave", ann, bob);
    }
}
