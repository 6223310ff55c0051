/*
 * Plays through the moments where the players or the game change midway: a late join, the MC
 * leaving, a game cut short and a kick. Each test starts its own server, brings the players
 * together with Gathered and acts on one client. The others follow only as frames are pumped,
 * since changes travel through the server, so PumpUntil comes before checks on them. Screens,
 * popups, sounds and logs of the headless clients then show what each player would notice.
 */
using Quietstep.Client;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using Quietstep.UI;

namespace Quietstep.Tests.Client;

/// <summary>Joining late, the MC leaving, the MC ending a game, a kick: real clients on a real server.</summary>
[Trait("Category", "Slow")]
public sealed class PartyLifeTests
{
    /// <summary>
    /// Returns a party whose clients have all joined. Gathering does not choose the Game, so tests
    /// that play one call SelectGame themselves.
    /// </summary>
    static HeadlessParty Gathered(PartyBed bed, GameMode game, int players, bool spectator = false)
    {
        var party = bed.Party(game, players, spectator);
        party.StartUp();
        party.Gather();
        return party;
    }

    static string Id(HeadlessPartyClient c) => c.Manager.GetGameClientId();

    [Fact]
    public async Task APlayerJoiningMidGameWaitsInTheMidGameLobbyHearsTheTimeLeftAndJoinsTheLobbyAfterwards()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = Gathered(bed, GameMode.Statues, 2);
        party.SelectGame(GameMode.Statues);
        party.ReadyEveryone();
        // The phone must join after the game has begun, so the first dance is awaited before it is
        // added.
        party.PumpUntil(() => party.Phones.All(p => p.Screen == "Dance"), "the first dance");

        var late = party.AddPhone();

        Assert.Equal("MidgameLobby", late.Screen);
        // The party has a game running but this client has no part in its rounds, so the two flags
        // must differ here.
        Assert.False(late.Rounds.IsClientInRounds);
        Assert.True(late.Rounds.IsGameInProgress());
        var voice = late.Audio.PlayingVoiceSegments;
        Assert.NotNull(voice);
        // A short game has well under half a minute left: only "less than a minute" is said after "you will join in".
        Assert.Equal(new[] { null, "OtherPlayersCurrentlyPlaying", null, Quietstep.Modes.GameModeInstance.GetGameMode(GameMode.Statues).NameAudioClip, null, "YouWillJoinIn", "LessThanAMinute" },
            voice.Select(s => s.HasAudio ? s.AudioClip.Name : null).ToArray());
        Assert.Equal(AudioState.LobbyVoice, late.Audio.CurrentAudioState);
        // The others hear of the late player over the network, a few frames after it sees itself in.
        party.PumpUntil(() => party.Phones.Take(2).All(p => p.Manager.GetPlayerCount() == 3), "the others to count the late player");

        // The game runs to its end, after which the late phone must move to the lobby by itself,
        // without having danced.
        party.PlayGame();
        Assert.Equal("Lobby", late.Screen);
        Assert.DoesNotContain(late.Phases, e => e.State == RoundManager.InGameState.Dance);
    }

    [Fact]
    public async Task TheMcLeavingHandsTheSeatToTheNextPlayerInJoinOrder()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = Gathered(bed, GameMode.Fakers, 3, spectator: true);
        var (mc, second, third) = (party.Phones[0], party.Phones[1], party.Phones[2]);
        // The id is read before the MC leaves, to be compared with the one the others name
        // afterwards.
        var secondId = Id(second);

        mc.Do(mc.Player.LeaveGame);
        // Three players less the MC make 2; the big screen follows along but is not counted as a
        // player.
        party.PumpUntil(() => new[] { second, third, party.BigScreen }.All(c => c.Manager.GetHostId() == secondId && c.Manager.GetPlayerCount() == 2),
            "the others to follow the new MC");

        Assert.Equal("Title", mc.Screen);
        // The phone that left must forget the party fully: neither an MC nor a player may remain
        // in its manager.
        Assert.False(mc.Manager.IsInParty());
        Assert.Equal("", mc.Manager.GetHostId());
        Assert.Equal(0, mc.Manager.GetPlayerCount());
        // The log line shows that the leaving MC itself names its successor.
        Assert.Contains(mc.Context.Logs.Snapshot(), l => l.Text == "We're leaving the game as host. Assigning new host: " + secondId);
        Assert.True(second.Manager.IsHost());
        Assert.False(third.Manager.IsHost());
        Assert.Equal(second.Manager.GetPlayer(secondId).Name, third.Manager.GetHostName());

        // The new MC's duties work: it can change the Game for everyone.
        second.Do(() => second.Player.HostManager.SetGameMode(GameMode.Leader));
        party.PumpUntil(() => third.Manager.GetGameOptions()?.GameMode == GameMode.Leader, "the new MC's Game to arrive");
    }

    [Fact]
    public async Task TheMcEndingAGameWithEmptyRoundsReturnsEveryoneToTheLobby()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = Gathered(bed, GameMode.Speaker, 2, spectator: true);
        party.SelectGame(GameMode.Speaker);
        party.ReadyEveryone();
        // Stopping at the round objective cuts the game before its first dance, which is why no
        // Dance phase may turn up below.
        party.PumpUntil(() => party.Clients.All(c => c.Screen == "RoundObjective"), "the first round objective");

        // An empty set of rounds is how the MC ends a game: each client drops the rounds it has
        // and returns to the lobby.
        party.Mc.Do(party.Mc.Player.HostManager.PushEmptyRounds);
        party.PumpUntil(() => party.Clients.All(c => c.InLobby), "everyone back in the lobby", TimeSpan.FromSeconds(10));

        Assert.All(party.Clients, c =>
        {
            Assert.False(c.Rounds.IsGameInProgress());
            Assert.Equal(0, c.Rounds.GetRoundsCount());
            Assert.DoesNotContain(c.Phases, e => e.State == RoundManager.InGameState.Dance);
        });
        Assert.All(party.Phones, p =>
        {
            // The clip is looked up through Get, so that the instance used is the one of this
            // phone's own context.
            var gameEnd = p.Get(() => PlayerAudioResources.instance.GetClip(InterfaceSound.GameEnd)).Name;
            Assert.Contains(p.AudioDevice.Played, a => a.Channel == AudioChannelKind.Interface && a.Clip == gameEnd);
            Assert.False(p.Audio.MusicSource.IsPlaying);
            // Both were ready when the game started and have to tap again for the next one.
            Assert.False(p.Manager.GetPlayer(Id(p)).ReadyToPlay);
        });
        // The party's lobby song comes back, the same on both phones.
        var song = party.Mc.Get(() => party.Mc.Audio.GetPartyLobbySong()).Name;
        party.PumpUntil(() => party.Phones.All(p => p.Audio.LobbySource.Clip?.Name == song && p.Audio.LobbySource.IsPlaying), "the lobby song");
        // The game that was cut short still counts in the party's history.
        Assert.All(party.Clients, c => Assert.Equal(1, c.Get(GameHistory.GetHistoryCount)));
    }

    [Fact]
    public async Task AKickedPlayerIsToldAndReturnsToTheTitle()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = Gathered(bed, GameMode.Fakers, 3);
        var kicked = party.Phones[2];
        // The code is kept now, since the kicked phone is out of the party by the time the popup
        // text is compared.
        var code = party.PartyCode;

        party.Mc.Do(() => party.Mc.Player.HostManager.KickPlayer(Id(kicked)));
        // Both sides are awaited: the kicked phone reaching the title and the other two counting 2
        // players.
        party.PumpUntil(() => kicked.Screen == "Title" && party.Phones.Take(2).All(p => p.Manager.GetPlayerCount() == 2), "the kick to reach everyone");

        Assert.False(kicked.Manager.IsInParty());
        var popup = kicked.PopupQueue.Find("youwerekicked");
        Assert.NotNull(popup);
        Assert.Equal("note", popup.Kind);
        Assert.Equal("You were kicked out of party " + code + ". Sorry?", popup.Text);
        Assert.Equal("Oh no!", popup.AgreeText);
        // Find shows that the note exists; Opened shows that it was raised once and not again by a
        // later update.
        Assert.Single(kicked.PopupQueue.Opened, p => p.Id == "youwerekicked");
        Assert.Contains(kicked.Context.Logs.Snapshot(), l => l.Text == "This player was kicked. Leaving party...");
        Assert.Equal(PlayerState.NotReady, kicked.Player.MyPlayer.State);
        Assert.Null(party.Mc.Manager.GetPlayer(Id(kicked)));
    }
}
