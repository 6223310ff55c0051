/*
 * Runs headless parties against a loopback server and watches what the MC's HostManager decides.
 * One test takes readiness through too few players, a start and a running game; the other asks for
 * song orders and then sends nudges. Actions on a client go through its Do or Get, and other
 * clients see them only as frames are pumped, so PumpUntil comes before checks on them. Where
 * nothing should happen, a fixed run of frames gives a wrong reaction time to show.
 */
using Quietstep.DevTools;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.UI;

namespace Quietstep.Tests.Client;

/// <summary>The MC's phone: when it starts a game and when not, its song order, and nudges between players.</summary>
[Trait("Category", "Slow")]
public sealed class HostDutiesTests
{
    static string Id(HeadlessPartyClient c) => c.Manager.GetGameClientId();

    [Fact]
    public async Task AGameStartsOnlyWithEnoughReadyPlayersAndNotAgainWhileItRuns()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = bed.Party(GameMode.Statues, 2, spectator: false);
        party.StartUp();
        party.Gather();
        var host = party.Mc.Player.HostManager;

        // Fakers needs four players: two ready players start nothing.
        party.SelectGame(GameMode.Fakers);
        foreach (var p in party.Phones) p.Do(() => p.Player.SetPlayerReadyToPlay(true));
        party.PumpUntil(() => party.Mc.Manager.GetAllPlayers().All(p => p.ReadyToPlay), "both players to be ready");
        // The ready states have arrived by now; thirty more frames give a wrong start time to
        // show.
        for (var i = 0; i < 30; i++) party.PumpFrame();
        Assert.False(host.IsGeneratingRounds());
        Assert.False(host.AllPlayersReady);
        Assert.Equal(0, party.Mc.Rounds.GetRoundsCount());

        // Choosing another Game is no change of readiness; the next one starts the game.
        party.SelectGame(GameMode.Statues);
        // One player goes unready first, because a start follows a change of readiness and both
        // are still ready from before.
        party.Phones[1].Do(() => party.Phones[1].Player.SetPlayerReadyToPlay(false));
        party.ReadyEveryone();
        // A start clears the ready state, which is why readiness can be set again below while the
        // game runs.
        Assert.False(party.Mc.Player.MyPlayer.ReadyToPlay);
        var start = party.Mc.Rounds.GameStartTime;

        // Readiness during the game starts nothing new.
        var other = party.Phones[1];
        other.Do(() => other.Player.SetPlayerReadyToPlay(true));
        party.Mc.Do(() => party.Mc.Player.SetPlayerReadyToPlay(true));
        party.PumpUntil(() => party.Mc.Manager.GetPlayer(Id(other)).ReadyToPlay, "the ready state to arrive");
        for (var i = 0; i < 30; i++) party.PumpFrame();
        Assert.False(host.IsGeneratingRounds());
        Assert.Equal(start, party.Mc.Rounds.GameStartTime);
    }

    [Fact]
    public async Task HeardSongsComeLastAndNudgesReachOnlyThoseTheyAreMeantFor()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = bed.Party(GameMode.Fakers, 3, spectator: false);
        party.StartUp();
        party.Gather();
        party.SelectGame(GameMode.Fakers);
        var (mc, ready, unready) = (party.Phones[0], party.Phones[1], party.Phones[2]);

        var songs = mc.Get(() => MusicPackManager.instance.GetAllMusicMetadata("musicpack0").Select(m => m.SongId).ToList());
        Assert.True(songs.Count >= 4);
        var heard = songs.Take(2).ToList();
        // The list handed back is the live one, so adding to it makes the MC treat the first two
        // songs as heard.
        mc.Get(() => mc.Player.GetHeardSongs("musicpack0")).AddRange(heard);
        for (var i = 0; i < 5; i++)
        {
            // Asked five times, since a single right order could be luck.
            var order = mc.Get(() => mc.Player.HostManager.GetSongIds("musicpack0", GameMode.Fakers));
            Assert.Equal(songs.Order(), order.Order());
            // With 4 songs, Skip(2) leaves the last two places, which must hold the two heard
            // songs in either order.
            Assert.Equal(heard.Order(), order.Skip(songs.Count - 2).Order());
        }

        ready.Do(() => ready.Player.SetPlayerReadyToPlay(true));
        party.PumpUntil(() => party.Phones.All(p => p.Manager.GetPlayer(Id(ready)).ReadyToPlay), "the ready state to arrive");
        unready.Do(() => unready.Player.SendPlayerMessage(PlayerMessage.AllUnready));
        mc.Do(() => mc.Player.SendPlayerMessage(Id(ready)));
        party.PumpUntil(() => Lobby(mc).MessagesShown.Count > 0 && Lobby(ready).MessagesShown.Count > 0, "the nudges to arrive");
        // Both wanted messages are in; the extra frames let one sent to the wrong phone show up
        // before the exact lists are compared.
        for (var i = 0; i < 10; i++) party.PumpFrame();

        // AllUnready reaches the MC, who is not ready, and passes over both the ready player and
        // its sender; the tickle goes to the one id it names.
        Assert.Equal(new[] { "tickle " + mc.Name }, Lobby(ready).MessagesShown);
        Assert.Equal(new[] { "ready-reminder " + unready.Name }, Lobby(mc).MessagesShown);
        Assert.Empty(Lobby(unready).MessagesShown);
    }

    static HeadlessPlayerLobbyState Lobby(HeadlessPartyClient c) => (HeadlessPlayerLobbyState)c.Player.Lobby;
}
