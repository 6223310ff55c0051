/*
 * Runs a party of three phones and a big screen up to the first dance, then presses the button on
 * the MC's phone, first declining and then agreeing. Time moves only through the party's pump
 * calls, so each check of a result that takes frames comes after pumping.
 */
using Quietstep.Party;
using Quietstep.Tests.Client;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI;

/// <summary>The MC's "End game" button on the dance screen, in a real party on a real server, pressed by name.</summary>
public sealed class EndGameButtonTests
{
    [Fact]
    public async Task Only_the_MC_sees_the_button_and_agreeing_to_its_question_returns_everyone_to_the_lobby()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = bed.Party(GameMode.Speaker, 3, spectator: true);
        var roots = PartyScreens.WithScreens(party);
        party.StartUp();
        party.Gather();
        party.SelectGame(GameMode.Speaker);
        party.ReadyEveryone();
        party.PumpUntil(() => party.Phones.All(p => p.Screen == "Dance"), "the first dance");
        party.PumpFrame();

        var mc = party.Mc;
        // Skipping the first phone is how the others are picked, so this relies on the MC being
        // the first of party.Phones.
        foreach (var other in party.Phones.Skip(1))
        {
            Assert.False(roots[other].Get<Button>("ButtonEndGamePrematurely").IsShown);
            // Being hidden is not enough: a press by name must also be refused, with exactly this
            // exception type.
            Assert.Throws<InvalidOperationException>(() => other.Do(() => roots[other].Press("ButtonEndGamePrematurely")));
        }
        Assert.True(roots[mc].Get<Button>("ButtonEndGamePrematurely").IsShown);

        // "Keep playing" changes nothing.
        var popups = roots[mc].Get<OverlayPopupPlayer>("OverlayPopupPlayer");
        mc.Do(() => roots[mc].Press("ButtonEndGamePrematurely"));
        mc.Do(() => roots[mc].Press("CancelButton"));
        // Ten frames leave room for a change of screen to show up, which a check straight after
        // the press would miss.
        for (var i = 0; i < 10; i++) party.PumpFrame();
        Assert.Null(popups.CurrentPopup);
        Assert.All(party.Phones, p => Assert.Equal("Dance", p.Screen));

        mc.Do(() => roots[mc].Press("ButtonEndGamePrematurely"));
        Assert.Equal(PanelDancePlayer.ReturnToLobbyPopupId, popups.CurrentPopup?.Id);
        Assert.True(popups.IsShown);
        Assert.Equal("Are you sure you want to return all players to the lobby?", popups.NoteText.Text);
        Assert.Equal("Return everyone to Lobby", popups.ConfirmButton.Text);
        Assert.Equal("Keep playing", popups.CancelButton.Text);
        // Nobody else is asked.
        Assert.All(party.Phones.Skip(1), p => Assert.Null(roots[p].Get<OverlayPopupPlayer>("OverlayPopupPlayer").CurrentPopup));

        mc.Do(() => roots[mc].Press("ConfirmButton"));
        // The return passes through the server, so this waits on a condition for up to 10 seconds
        // instead of counting frames.
        party.PumpUntil(() => party.Clients.All(c => c.InLobby && !c.Rounds.IsGameInProgress()), "everyone back in the lobby", TimeSpan.FromSeconds(10));
        Assert.Null(popups.CurrentPopup);
    }
}
