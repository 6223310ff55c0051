using System.Globalization;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.Tests.Client;
using Quietstep.Tests.Startup;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>
/// The phone lobby in a real party on a real party server, driven through its screens: kicking
/// from a player's row, leaving through the menu, and the Become MC countdown after a hand-over.
/// </summary>
public class LobbyPartyScreenTests
{
    static ListItemLobbyPlayerPlayer Row(EntryBed bed, EntryBed of) =>
        bed.Phone.Lobby.PlayerList.ShownRows.Single(r => r.connectedPlayer.Id == of.Player.GetGameClientId());

    static List<string> RowIds(EntryBed bed) => bed.Phone.Lobby.PlayerList.ShownRows.Select(r => r.connectedPlayer.Id).ToList();

    static string Id(EntryBed bed) => bed.Player.GetGameClientId();

    [Fact]
    public async Task Every_lobby_text_stands_out_from_what_is_behind_it_for_the_MC_and_for_a_player()
    {
        await using var server = await PartyBed.StartAsync();
        var party = new LobbyParty(server);
        party.Create("Mia");
        for (var i = 0; i < 3; i++) party.Join("P" + i);
        var failures = party.Phones.Take(2).SelectMany(bed =>
        {
            bed.Frame();
            return ContrastWalkTests.Check(bed.Root, bed.Context.Name).Select(f => f.ToString());
        }).Distinct().ToList();
        Assert.Empty(failures);
    }

    [Fact]
    public async Task The_MC_kicks_from_a_players_row_after_agreeing_and_another_player_is_refused()
    {
        await using var server = await PartyBed.StartAsync();
        var party = new LobbyParty(server);
        var mc = party.Create("Mia");
        var olu = party.Join("Olu");
        var kim = party.Join("Kim");
        var big = party.JoinBigScreen();
        Assert.All(party.Phones, p => Assert.Equal(3, p.Phone.Lobby.PlayerList.ShownRows.Count()));

        // Another player opens the MC's row: the details, and a kick that only makes the unable sound.
        LobbyParty.Tap(olu, Row(olu, mc));
        Assert.Equal("itemoptions", olu.Popup?.Id);
        var info = olu.Phone.Lobby.PlayerList.Info;
        // Three players are too few for the party's first Game.
        Assert.Equal(("Mia", "Not enough players for this Game", true), (info.NameText.Text, info.StatusText.Text, info.McLabel.Visible));
        Assert.True(olu.Phone.Lobby.PlayerList.KickNote.IsShown);
        olu.Press("ButtonKickPlayer");
        Assert.Equal(olu.SoundName(InterfaceSound.ButtonUnableToSelect), olu.Sounds().Last());
        Assert.Equal("itemoptions", olu.Popup?.Id);
        olu.Press("PopupBackground");
        Assert.Null(olu.Popup);
        Assert.Equal(3, party.Stored(mc, "Players").ChildrenCount);

        // The MC opens Kim's row, thinks better of it once, then kicks.
        LobbyParty.Tap(mc, Row(mc, kim));
        Assert.Equal("itemoptions", mc.Popup?.Id);
        Assert.Equal(("Kim", false), (mc.Phone.Lobby.PlayerList.Info.NameText.Text, mc.Phone.Lobby.PlayerList.Info.McLabel.Visible));
        Assert.False(mc.Phone.Lobby.PlayerList.KickNote.IsShown);
        mc.Press("ButtonKickPlayer");
        Assert.Equal("kickplayer", mc.Popup?.Id);
        Assert.Equal(("Are you sure you want to remove Kim from the game?", "Kick Kim", "Cancel"), (mc.Popup.Text, mc.Popup.AgreeButtonText, mc.Popup.DeclineButtonText));
        mc.Press("CancelButton");
        Assert.Null(mc.Popup);
        party.Frames(30);
        Assert.Equal(3, mc.Player.GetPlayerCount());

        LobbyParty.Tap(mc, Row(mc, kim));
        mc.Press("ButtonKickPlayer");
        mc.Press("ConfirmButton");
        Assert.Equal(mc.SoundName(InterfaceSound.ButtonKickPlayer), mc.Sounds().Last());
        var kimId = Id(kim);
        party.Until(() => kim.Screen == "Title" && !kim.Player.IsInParty()
                          && new[] { mc, olu, big }.All(b => b.Manager.GetPlayerCount() == 2), "the kick to reach everyone");
        Assert.Equal("youwerekicked", kim.Popup?.Id);
        Assert.Equal("You were kicked out of party " + party.Code + ". Sorry?", kim.Popup.Text);
        foreach (var phone in new[] { mc, olu })
        {
            Assert.DoesNotContain(kimId, RowIds(phone));
            Assert.Equal("2 players", phone.Phone.Lobby.PlayerList.CountText.Text);
        }
        Assert.DoesNotContain(kimId, big.Panel<Quietstep.UI.SpectatorScreens.PanelLobbySpectator>().ShownRows.Select(r => r.connectedPlayer.Id));
        Assert.False(party.Stored(mc, "Players/" + kimId).Exists);
        Assert.True(party.Stored(mc, "Players/" + Id(olu)).Exists);
    }

    [Fact]
    public async Task Leaving_through_the_menu_removes_the_record_drops_the_row_everywhere_and_hands_the_MC_seat_on()
    {
        await using var server = await PartyBed.StartAsync();
        var party = new LobbyParty(server);
        var mc = party.Create("Mia");
        var olu = party.Join("Olu");
        var kim = party.Join("Kim");
        var big = party.JoinBigScreen();
        var bigList = big.Panel<Quietstep.UI.SpectatorScreens.PanelLobbySpectator>();

        void Leave(EntryBed phone)
        {
            phone.Press("ButtonOpenMenu");
            Assert.Equal("menu", phone.Popup?.Id);
            phone.Press("ButtonLeaveGame");
            Assert.Equal(("leavegame", "Are you sure you want to leave the party?", "Leave party", "Never mind"),
                (phone.Popup?.Id, phone.Popup?.Text, phone.Popup?.AgreeButtonText, phone.Popup?.DeclineButtonText));
            phone.Press("ConfirmButton");
            Assert.Equal("Title", phone.Screen);
            Assert.False(phone.Player.IsInParty());
            Assert.Null(phone.Popup);
        }

        // "Never mind" keeps the player in.
        olu.Press("ButtonOpenMenu");
        olu.Press("ButtonLeaveGame");
        olu.Press("CancelButton");
        Assert.Equal("Lobby", olu.Screen);
        Assert.True(olu.Player.IsInParty());

        var oluId = Id(olu);
        Leave(olu);
        party.Until(() => new[] { mc, kim, big }.All(b => b.Manager.GetPlayerCount() == 2), "everyone to see Olu leave");
        Assert.False(party.Stored(mc, "Players/" + oluId).Exists);
        Assert.All(new[] { mc, kim }, p => Assert.Equal(new[] { Id(p), Id(p == mc ? kim : mc) }, RowIds(p)));
        Assert.Equal(new[] { Id(mc), Id(kim) }, bigList.ShownRows.Select(r => r.connectedPlayer.Id));

        // The MC leaving hands the seat to the one left, whose screen turns to the MC's.
        var mcId = Id(mc);
        Assert.True(kim.Phone.Lobby.BecomeHostButton.Visible);
        Leave(mc);
        party.Until(() => kim.Player.IsHost() && big.Manager.GetPlayerCount() == 1 && kim.Player.GetPlayerCount() == 1, "Kim to hold the MC seat alone");
        Assert.False(party.Stored(kim, "Players/" + mcId).Exists);
        Assert.Equal(Id(kim), party.Stored(kim, "GameSettings/HostId").Value);
        Assert.Equal(new[] { Id(kim) }, RowIds(kim));
        Assert.True(Row(kim, kim).McLabel.Visible);
        Assert.Equal("No other players", kim.Phone.Lobby.PlayerList.CountText.Text);
        Assert.False(kim.Phone.Lobby.BecomeHostButton.Visible);
        Assert.True(bigList.ShownRows.Single().McLabel.Visible);
    }

    /// <summary>
    /// Puts the phone's network time at the moment: a time peer answers with it and the phone takes
    /// it with no round trip (its manual clock stands still meanwhile); from then on only its manual
    /// clock moves it.
    /// </summary>
    static void SetNetworkTime(EntryBed bed, FixedTimeNtpPeer peer, DateTime at)
    {
        peer.Answer = at;
        var ntp = NTPTime.Of(bed.Context);
        ntp.SetAutoImproveSync(false);
        bed.Context.Settings.Set(NTPTime.NtpPortSetting, peer.Port.ToString(CultureInfo.InvariantCulture));
        bed.Do(ntp.ResynchronizeTime);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!ntp.synchronized || ntp.Synchronizing)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Timed out waiting for the time peer's answer");
            bed.Frame(0);
            Thread.Sleep(1);
        }
        Assert.InRange((ntp.now - at).TotalMilliseconds, -1, 1);
    }

    [Fact]
    public async Task After_a_hand_over_Become_MC_counts_down_in_brackets_refuses_until_done_then_asks()
    {
        await using var server = await PartyBed.StartAsync();
        using var peer = new FixedTimeNtpPeer();
        var party = new LobbyParty(server);
        var mc = party.Create("Mia");
        var olu = party.Join("Olu");
        var kim = party.Join("Kim");
        Assert.False(mc.Phone.Lobby.BecomeHostButton.Visible);

        // Olu's clock is 20 s past the MC seat's stored change time: the cooldown is over and the button asks.
        // Kim's clock runs 5 s behind Olu's, so the hand-over will lie ahead of it.
        SetNetworkTime(olu, peer, olu.Player.GetHostChangeTime().AddSeconds(20));
        SetNetworkTime(kim, peer, NTPTime.Of(olu.Context).now.AddSeconds(-5));
        olu.Frame(0);
        var oluLobby = olu.Phone.Lobby;
        Assert.Equal(("", "Witch", true), (oluLobby.BecomeHostCountdown.Text, oluLobby.BecomeHostButton.SwatchName, oluLobby.BecomeHostUsable));
        olu.Press("ButtonBecomeHost");
        Assert.Equal(("becomemc", "Are you sure you want to become the MC? You'll be in charge of the game's settings!", "Become MC", "Back to Lobby"),
            (olu.Popup?.Id, olu.Popup?.Text, olu.Popup?.AgreeButtonText, olu.Popup?.DeclineButtonText));
        olu.Press("ConfirmButton");
        party.Until(() => party.Phones.All(p => p.Player.GetHostId() == Id(olu)), "everyone to see Olu as MC");
        Assert.False(oluLobby.BecomeHostButton.Visible);
        Assert.True(mc.Phone.Lobby.BecomeHostButton.Visible);

        // On Kim's phone the hand-over lies ahead: the countdown holds at ten. Half a second short
        // of it, it still does, then counts down one a second, and every tap meanwhile is refused.
        var handOver = kim.Player.GetHostChangeTime();
        var kimTime = NTPTime.Of(kim.Context);
        Assert.True(kimTime.now < handOver.AddSeconds(-1), "Kim's clock is not behind the hand-over");
        Assert.Equal("(10)", kim.Phone.Lobby.BecomeHostCountdown.Text);
        kim.Frame((handOver.AddSeconds(-0.5) - kimTime.now).TotalSeconds);
        Assert.InRange((handOver - kimTime.now).TotalMilliseconds, 499, 501);
        var lobby = kim.Phone.Lobby;
        for (var shown = 10; shown >= 1; shown--)
        {
            kim.Frame(shown == 10 ? 0 : 1);
            Assert.Equal(("(" + shown + ")", "Beige", false), (lobby.BecomeHostCountdown.Text, lobby.BecomeHostButton.SwatchName, lobby.BecomeHostUsable));
            Assert.Equal("Become MC", lobby.BecomeHostButton.Text);
            var sounds = kim.Sounds().Count;
            kim.Press("ButtonBecomeHost");
            Assert.Equal(new[] { kim.SoundName(InterfaceSound.ButtonUnableToSelect) }, kim.Sounds().Skip(sounds));
            Assert.Null(kim.Popup);
        }

        // 9.5 s after the hand-over the count is done.
        kim.Frame(1);
        Assert.Equal(("", "Witch", true), (lobby.BecomeHostCountdown.Text, lobby.BecomeHostButton.SwatchName, lobby.BecomeHostUsable));
        kim.Press("ButtonBecomeHost");
        Assert.Equal("becomemc", kim.Popup?.Id);
        kim.Press("CancelButton");
        Assert.Null(kim.Popup);
        party.Frames(30);
        Assert.Equal(Id(olu), kim.Player.GetHostId());
    }
}
