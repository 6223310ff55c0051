using Quietstep.Party;
using Quietstep.Startup;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.Party;

/// <summary>A party shows on one big screen; a second one is turned away and the first carries on.</summary>
public class SecondBigScreenTests
{
    /// <summary>A join as the big screen; the event that answered it.</summary>
    static string TryToJoinAsSpectator(TestDevice device, string code, params TestDevice[] others)
    {
        device.ClearEvents();
        var spectator = new Spectator();
        spectator.Init(device.Id);
        device.Do(m => m.RequestJoinGame(spectator, code));
        static bool Answer(string e) => e.StartsWith("JoinGameSuccess ", StringComparison.Ordinal) || e.StartsWith("JoinGameFailed ", StringComparison.Ordinal);
        TestDevice.Pump.Until(() => device.Events.Any(Answer), "the join of " + device.Context.Name, others.Prepend(device).ToArray());
        return device.Events.First(Answer);
    }

    [Fact]
    public async Task ASecondBigScreenIsRefusedWhileTheFirstShowsThePartyAndMayJoinOnceItHasLeft()
    {
        await using var server = await TestServer.StartAsync();
        using var ann = new TestDevice("Ann", server.Server.BaseAddress);
        using var first = new TestDevice("First screen", server.Server.BaseAddress);
        using var second = new TestDevice("Second screen", server.Server.BaseAddress);
        foreach (var d in new[] { ann, first, second }) d.SignIn();
        ann.CreateParty();
        var code = ann.Manager.connectedGameId;
        ann.Do(m => m.UpdateGameSettings(new GameSettings(ann.Id, NTPTime.instance.now, NTPTime.instance.now)));
        first.JoinAsSpectator(code, ann);
        TestDevice.Pump.Until(() => ann.Saw("SpectatorChanged " + first.Id), "Ann seeing the first big screen", ann, first);

        Assert.Equal("JoinGameFailed SpectatorAlreadyInParty", TryToJoinAsSpectator(second, code, ann, first));
        Assert.Equal("Couldn't join the party with code '" + code + "' because another big screen is already showing it.",
            second.LastError.ToReadableString());
        Assert.Equal("", second.Manager.connectedGameId);

        // The first keeps the party: it is not told to leave and still hears what changes.
        ann.Do(m => m.UpdateGameOptions(new GameOptions { GameMode = GameMode.Statues }));
        TestDevice.Pump.Until(() => first.Saw("GameOptionsChanged Statues musicpack0"), "the first big screen seeing the new options", ann, first, second);
        Assert.DoesNotContain("Kicked", first.Events);
        Assert.DoesNotContain("SpectatorChanged " + second.Id, ann.Events);

        // Started again, the first big screen signs in as itself and is let back in.
        using var restarted = new TestDevice("First screen again", server.Server.BaseAddress, first.Context.Preferences);
        restarted.SignIn();
        Assert.Equal(first.Id, restarted.Id);
        Assert.Equal("JoinGameSuccess " + first.Id, TryToJoinAsSpectator(restarted, code, ann));

        // Once it has left, the party is free for another.
        ann.ClearEvents();
        restarted.Do(m =>
        {
            var spectator = new Spectator();
            spectator.Init(restarted.Id);
            m.LeaveGame(spectator);
        });
        TestDevice.Pump.Until(() => ann.Saw("SpectatorChanged none"), "Ann seeing the big screen leave", ann, restarted);
        Assert.Equal("JoinGameSuccess " + second.Id, TryToJoinAsSpectator(second, code, ann));
        TestDevice.Pump.Until(() => ann.Saw("SpectatorChanged " + second.Id), "Ann seeing the second big screen", ann, second);
    }
}
