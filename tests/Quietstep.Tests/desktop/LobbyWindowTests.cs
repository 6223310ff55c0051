using Quietstep.UI;
using Xunit.Abstractions;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// A party from its lobbies to a started game through the screens alone. Four phones, each its
/// own process, enter the party by clicks and typing, the big screen by its keys; every lobby
/// lists every player; one phone nudges another, whose window shows the nudge; four headless
/// players make eight; the MC kicks a phone, which goes back to its title; everyone left gets
/// ready (the windows by a click on their ready button) and the game starts on every window.
/// Screenshots of the phone's and the big screen's lobby with four and with eight players go to
/// TestResults/screenshots. Without a display or xdotool the test is skipped.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public sealed class LobbyWindowTests : IDisposable
{
    readonly WindowParty party;

    public LobbyWindowTests(ITestOutputHelper output) => party = new WindowParty(output, "lobby-window");

    [SkippableFact]
    public void Phones_and_the_big_screen_go_from_their_lobbies_to_a_started_game_with_nudges_a_kick_and_ready_clicks()
    {
        Skip.IfNot(WindowParty.CanRun(out var reason), reason);
        party.StartServer();
        const int Step = WindowParty.PhoneWidth + 20;
        var ada = party.StartPhone("Ada's phone", 0);
        var bo = party.StartPhone("Bo's phone", Step);
        var cy = party.StartPhone("Cy's phone", 2 * Step);
        var di = party.StartPhone("Di's phone", 3 * Step);
        var big = party.StartBigScreen(WindowParty.PhoneWidth + 510, WindowParty.PhoneHeight - 260);
        var phones = new[] { ada, bo, cy, di };
        var mc = party.McLayout;
        var player = party.PlayerLayout;

        party.EnterAsNewUser(ada, "Ada");
        party.CreateParty(ada);
        foreach (var (phone, name) in new[] { (bo, "Bo"), (cy, "Cy"), (di, "Di") })
        {
            party.EnterAsNewUser(phone, name);
            party.JoinParty(phone);
        }
        party.JoinBigScreen(big);

        // Every lobby lists the four, the MC marked; each phone's first hint is closed as a user would.
        string[] four = { "Ada", "Bo", "Cy", "Di" };
        foreach (var p in phones.Append(big)) party.UntilListed(p, four);
        foreach (var p in phones) Assert.Equal("Ada", WindowParty.LobbyList(p).Single(r => r.IsMc).Name);
        Assert.Equal("Bo", WindowParty.LobbyList(bo)[0].Name);
        party.DismissReadyHint(ada, mc);
        foreach (var p in new[] { bo, cy, di }) party.DismissReadyHint(p, player);
        party.Shot(ada, "lobby-phone-4-players");
        party.Shot(bo, "lobby-phone-4-players-not-mc");
        party.Shot(big, "lobby-bigscreen-4-players");

        // Bo nudges Cy through Cy's row; Cy, not ready, is asked to get ready.
        party.ClickLobbyRow(bo, player, "Cy");
        party.Until("Bo's options for Cy", () => WindowParty.Count(bo, "Popup shown: itemoptions") == 1);
        player.Do(() => player.Phone.Lobby.PlayerList.OpenOptions(OtherPlayer(player)));
        party.Click(bo, player, "ButtonVibratePlayer");
        party.Until("Cy's nudge", () => cy.Logged("Player message shown: Bo wants you to get ready."));
        party.Shot(cy, "lobby-phone-nudged");
        WindowParty.Focus(bo);
        WindowParty.Key("Escape");
        player.Do(() => player.Phone.OverlayPopup.ButtonBack());
        player.Do(() => player.Phone.OverlayPlayerMessage.OpenReadyReminder("Bo"));
        party.Click(cy, player, "ButtonClose");
        player.Do(() => player.Phone.OverlayPlayerMessage.Close());

        // Four headless players make eight.
        string[] bots = { "Eve", "Fay", "Gus", "Hal" };
        party.AddHeadlessPlayers(bots);
        var eight = four.Concat(bots).ToArray();
        foreach (var p in phones.Append(big)) party.UntilListed(p, eight);
        party.Until("the eight listed with their pack loaded", () => WindowParty.LobbyList(ada).All(r => r.Icon == "NotReady"));
        party.Shot(ada, "lobby-phone-8-players");
        party.Shot(big, "lobby-bigscreen-8-players");

        // The MC kicks Di, who is back on the title; the others list seven.
        party.ClickLobbyRow(ada, mc, "Di");
        party.Until("the MC's options for Di", () => WindowParty.Count(ada, "Popup shown: itemoptions") == 1);
        mc.Do(() => mc.Phone.Lobby.PlayerList.OpenOptions(OtherPlayer(mc)));
        party.Click(ada, mc, "ButtonKickPlayer");
        party.Until("the kick question", () => ada.Logged("Popup shown: kickplayer"));
        mc.Do(() => mc.Phone.OverlayPopup.AddQuestionPopup("kickplayer", "Are you sure you want to remove Di from the game?", null, null, "Kick Di", "Cancel"));
        party.Shot(ada, "lobby-phone-kick-question");
        party.Click(ada, mc, "ConfirmButton");
        mc.Do(() => mc.Phone.OverlayPopup.ButtonCancel());
        party.Until("Di to be kicked", () => di.Logged("This player was kicked. Leaving party..."));
        party.Until("Di's title", () => WindowParty.Count(di, "Screen: Title") >= 2);
        var seven = eight.Where(n => n != "Di").ToArray();
        foreach (var p in new[] { ada, bo, cy, big }) party.UntilListed(p, seven);

        // Everyone gets ready: the windows by their ready buttons, the headless players as told.
        foreach (var (phone, layout) in new[] { (ada, mc), (bo, player), (cy, player) })
        {
            party.Click(phone, layout, "ButtonSetReady");
            party.Until(phone.Name + " to be waiting", () => phone.Logged("Ready panel: Waiting"));
        }
        foreach (var bot in party.Bots.All) party.Bots.SetReady(bot);

        // The game starts on every window, once every list showed the seven ready.
        foreach (var p in new[] { ada, bo, cy, big })
            party.Until(p.Name + "'s game", () => WindowParty.Shown(p, "GameModeObjective"));
        foreach (var p in new[] { ada, bo, cy, big })
            Assert.Contains(WindowParty.LobbyLists(p), list => list.Count == seven.Length && list.All(r => r.Icon == "Ready"));
        party.Shot(big, "lobby-bigscreen-game");
        party.Shot(ada, "lobby-phone-game");
        Assert.False(WindowParty.Shown(di, "GameModeObjective"));
    }

    /// <summary>Someone in the laid-out party other than its own player, whose options it can open.</summary>
    static Quietstep.Party.Player OtherPlayer(Quietstep.Tests.UI.EntryBed layout) =>
        layout.Player.GetAllPlayers().First(p => p.Id != layout.Player.GetGameClientId());

    public void Dispose() => party.Dispose();
}
