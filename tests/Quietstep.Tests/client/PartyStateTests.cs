/*
 * Follows the shared party record from several clients and checks which changes they react to and
 * which they leave alone. The tests write through the MC's HostManager or straight through
 * FirebaseManager, pump until a known effect shows, then compare events, ids and stored values. An
 * ignored write gives no signal of its own, so a later write or a side effect that does show is
 * awaited instead. Each test has its own server, so no record carries over.
 */
using Quietstep.Client;
using Quietstep.DevTools;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Startup;

namespace Quietstep.Tests.Client;

/// <summary>How a client follows the party record: options, the MC seat, stale rounds, singling out, leaving alone.</summary>
[Trait("Category", "Slow")]
public sealed class PartyStateTests
{
    /// <summary>
    /// Serves the tests that don't watch the joining itself; the options test takes these steps on
    /// its own, to subscribe between them.
    /// </summary>
    static HeadlessParty Gathered(PartyBed bed, int players, bool spectator = false)
    {
        var party = bed.Party(GameMode.Fakers, players, spectator);
        party.StartUp();
        party.Gather();
        return party;
    }

    static string Id(HeadlessPartyClient c) => c.Manager.GetGameClientId();

    [Fact]
    public async Task OptionsRaiseAllFiveAtFirstThenOnlyWhatChangedAndTheMcSeatFollowsOnlyKnownPlayers()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = bed.Party(GameMode.Fakers, 2);
        party.StartUp();
        var watcher = party.Phones[1];
        var seen = new List<string>();
        var m = watcher.Manager;
        // Handlers go on before Gather, so that the first options and the first MC are seen as
        // events.
        m.SelectedMusicPackChanged += id => seen.Add("pack " + id);
        m.SelectedGameModeChanged += g => seen.Add("game " + g);
        m.AdvancedOptionRoundAmountChanged += on => seen.Add("more " + on);
        m.AdvancedOptionRoundLengthChanged += on => seen.Add("longer " + on);
        m.AdvancedOptionSkipIntroChanged += on => seen.Add("skip " + on);
        var hostChanges = new List<string>();
        m.HostChanged += (o, n) => hostChanges.Add(o + ">" + n);
        party.Gather();
        var mcId = Id(party.Mc);

        // The list is copied because seen keeps growing; the copy's length later marks where the
        // new events begin.
        var first = seen.ToList();
        // Split comes first although the bed was asked for Fakers, because SelectGame has not been
        // called.
        Assert.Equal(new[] { "pack musicpack0", "game Split", "more False", "longer False", "skip False" }, first);
        // Entries read old>new; nothing stands before the arrow, as the watcher knew no MC until
        // then.
        Assert.Equal(new[] { ">" + mcId }, hostChanges);

        party.Mc.Do(() =>
        {
            var host = party.Mc.Player.HostManager;
            host.SetGameMode(GameMode.Split); // already the Game: nothing is written
            host.SetAdvancedOptionSkipIntro(true);
            host.SetGameMode(GameMode.Leader);
        });
        party.PumpUntil(() => m.GetGameOptions()?.GameMode == GameMode.Leader, "the options to arrive");
        // The repeated Split raises nothing and the other options stay as they were, so only two
        // events follow the first five, in the order written.
        Assert.Equal(new[] { "skip True", "game Leader" }, seen.Skip(first.Count));
        Assert.Equal(GameMode.Leader, watcher.Get(() => GameModeInstance.CurrentMode));

        // Settings naming a stranger, or the MC again with a new time, change nothing.
        watcher.Do(() => FirebaseManager.instance.UpdateGameSettings(new GameSettings("stranger", NTPTime.instance.now, NTPTime.instance.now)));
        // The id is a known player's and the time is a minute ahead, but the seat does not change
        // hands, so HostChanged must stay quiet.
        var again = watcher.Get(() => new GameSettings(mcId, NTPTime.instance.now.AddMinutes(1), NTPTime.instance.now));
        watcher.Do(() => FirebaseManager.instance.UpdateGameSettings(again));
        // Only the MC may write options: wait until the seat is stored as the MC's again.
        var path = "games/" + party.PartyCode + "/GameSettings/HostChangeFileTime";
        // The pattern fails on a missing value, and comparing with the time in again tells this
        // write from the stranger's.
        party.PumpUntil(() => watcher.Get(() => FirebaseManager.instance.Database.GetReference(path).GetValueAsync()).Result.Value is long t
                              && t == again.HostChangeFileTime, "the second settings to be stored");
        // Ignored settings leave nothing to wait for; this later write is awaited in their place
        // before the MC is checked.
        var marker = GameMode.Statues;
        party.Mc.Do(() => party.Mc.Player.HostManager.SetGameMode(marker));
        party.PumpUntil(() => m.GetGameOptions()?.GameMode == marker, "a later write to arrive");
        Assert.Equal(mcId, m.GetHostId());
        Assert.Single(hostChanges);
        Assert.True(party.Mc.Manager.IsHost());
    }

    [Fact]
    public async Task RoundsThatAlreadyEndedAreIgnoredAndSinglingOutPutsTheFreshFirst()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = Gathered(bed, 3, spectator: true);
        var ids = party.Phones.Select(Id).ToList();

        // The round began 10 minutes ago and lasted 30 seconds, so it ended 9.5 minutes before
        // now.
        var past = party.Mc.Get(() => NTPTime.instance.now.AddMinutes(-10));
        var stale = new Dictionary<string, Round>
        {
            ["Round0"] = new() { StartTime = past, EndTime = past.AddSeconds(30), PlayerRoundSettings = ids.ToDictionary(i => i, _ => new PlayerRoundSettings { SongId = "musicpack0_00" }) },
        };
        party.Mc.Do(() => party.Mc.Player.HostManager.PushRounds(stale));
        // The entry comes with the rounds, so its arrival shows that they were received and passed
        // over, not that they are still on their way.
        party.PumpUntil(() => party.Clients.All(c => c.Get(GameHistory.GetHistoryCount) == 1), "the history entry that comes with the rounds");
        Assert.All(party.Clients, c =>
        {
            Assert.Equal(0, c.Rounds.GetRoundsCount());
            Assert.True(c.InLobby);
        });

        var mc = party.Mc.Manager;
        // Two of the three players have had their turn, and one id belongs to nobody in the party;
        // that leaves ids[2] as the fresh one.
        mc.PreviousSingledOutPlayers.AddRange(new[] { ids[0], ids[1], "gone" });
        // Repeated because the order of the other two is left open; ids[2] must lead each time and
        // nobody may be lost.
        for (var i = 0; i < 10; i++)
        {
            var order = party.Mc.Get(mc.GetPlayersSortedForSinglingOut).Select(p => p.Id).ToList();
            Assert.Equal(ids[2], order[0]);
            Assert.Equal(ids.Order(), order.Order());
        }
        // Sorting also drops ids from the list that belong to no current player.
        Assert.DoesNotContain("gone", mc.PreviousSingledOutPlayers);

        // Now all three have had their turn, so sorting empties the list and everyone counts as
        // fresh again.
        mc.PreviousSingledOutPlayers.Add(ids[2]);
        var all = party.Mc.Get(mc.GetPlayersSortedForSinglingOut).Select(p => p.Id).ToList();
        Assert.Empty(mc.PreviousSingledOutPlayers);
        Assert.Equal(ids.Order(), all.Order());
    }

    [Fact]
    public async Task AnMcAloneLeavingWritesAnEmptyMcAndTheBigScreenShowsTheCodeAgain()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = Gathered(bed, 1, spectator: true);
        var screen = party.BigScreen;
        Assert.Equal("Lobby", screen.Screen);

        party.Mc.Do(party.Mc.Player.LeaveGame);
        // Waiting for the count keeps the read below from running before the leave has reached the
        // server.
        party.PumpUntil(() => screen.Manager.GetPlayerCount() == 0, "the big screen to see the MC leave");
        Assert.Equal("GameCode", screen.Screen);

        var path = "games/" + party.PartyCode + "/GameSettings";
        // The record is read through the big screen, which is still in the party after the MC has
        // left.
        var snapshot = await screen.Get(() => FirebaseManager.instance.Database.GetReference(path).GetValueAsync());
        Assert.Equal("", snapshot.Child("HostId").Value as string);
        Assert.Equal("Title", party.Mc.Screen);
    }
}
