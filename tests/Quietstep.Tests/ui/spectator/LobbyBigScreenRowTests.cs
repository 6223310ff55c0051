using Quietstep.Tests.Client;
using Quietstep.Tests.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;

namespace Quietstep.Tests.UI.SpectatorScreens;

/// <summary>The big screen's lobby list in a real party on a real party server, as players join and leave.</summary>
public class LobbyBigScreenRowTests
{
    /// <summary>Large rows with round borders and room between them, or compact rows with dividers, as laid out.</summary>
    static void AssertRows(EntryBed big, int players, bool large)
    {
        big.Frame();
        var lobby = big.Panel<PanelLobbySpectator>();
        var rows = lobby.ShownRows.ToList();
        Assert.Equal(players, rows.Count);
        Assert.Equal(large ? 20 : 0, lobby.List.Spacing);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var last = i == rows.Count - 1;
            Assert.Equal((large, large ? 125f : 0f, large, !large && !last),
                (row.isLarge, row.MinHeight, row.RoundBorder.Visible, row.BottomDivider.Visible));
            Assert.Equal(!large && !last, row.showBottomBorder);
            if (large) Assert.True(row.Rect.Height >= 125, "row " + i + " is " + row.Rect.Height + " high");
            else Assert.True(row.Rect.Height < 125, "row " + i + " is " + row.Rect.Height + " high");
            if (i > 0) Assert.Equal(large ? 20 : 0, row.Rect.Y - (rows[i - 1].Rect.Y + rows[i - 1].Rect.Height), 0.5f);
        }
        // The count above every row, the MC's row first.
        Assert.Same(lobby.PlayerCountText, lobby.List.Children.First());
        Assert.True(rows[0].McLabel.Visible);
        Assert.Equal(players + " players", lobby.PlayerCountText.Text);
    }

    [Fact]
    public async Task Six_players_get_large_rows_spaced_apart_a_seventh_turns_them_compact_with_dividers_and_leaving_turns_them_back()
    {
        await using var server = await PartyBed.StartAsync();
        var party = new LobbyParty(server);
        party.Create("P1");
        for (var i = 2; i <= 6; i++) party.Join("P" + i);
        var big = party.JoinBigScreen();
        AssertRows(big, 6, large: true);

        var seventh = party.Join("P7");
        party.Until(() => big.Manager.GetPlayerCount() == 7, "the big screen to see the seventh player");
        AssertRows(big, 7, large: false);

        seventh.Press("ButtonOpenMenu");
        seventh.Press("ButtonLeaveGame");
        seventh.Press("ConfirmButton");
        party.Until(() => big.Manager.GetPlayerCount() == 6, "the big screen to see the seventh player leave");
        AssertRows(big, 6, large: true);
    }
}
