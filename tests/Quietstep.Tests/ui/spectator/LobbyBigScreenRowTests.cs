/*
 * Runs real parties on an in-process server and checks how the big screen's lobby list follows
 * them. LobbyParty creates and joins the phones and the big screen, and its Until waits for a
 * change to arrive over the connection before anything is asserted. AssertRows holds the layout
 * rules for both row sizes, while ShowEverywhere forces one icon state on all rows so that
 * contrast can be checked state by state. The tests cross the border between six and seven
 * players, cut and restore one phone's line, and inspect the painted dividers.
 */
using Quietstep.Tests.Party;
using Quietstep.Platform;
using Quietstep.Tests.Client;
using Quietstep.Party;
using Quietstep.Tests.UI.PlayerScreens;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;

namespace Quietstep.Tests.UI.SpectatorScreens;

/// <summary>The big screen's lobby list in a real party on a real party server, as players join and leave.</summary>
public class LobbyBigScreenRowTests
{
    /// <summary>Large rows with round borders and room between them, or compact rows with dividers, as laid out.</summary>
    static void AssertRows(EntryBed big, int players, bool large)
    {
        // Positions and heights below come from layout, so a frame has to run after the last
        // change in membership.
        big.Frame();
        var lobby = big.Panel<PanelLobbySpectator>();
        var rows = lobby.ShownRows.ToList();
        Assert.Equal(players, rows.Count);
        Assert.Equal(large ? 20 : 0, lobby.List.Spacing);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var last = i == rows.Count - 1;
            // Large rows have a minimum height of 125 and a round border, and no divider. Compact
            // rows have neither, and a divider below each row but the last: with seven players,
            // rows 0 to 5 have one and row 6 has none.
            Assert.Equal((large, large ? 125f : 0f, large, !large && !last),
                (row.isLarge, row.MinHeight, row.RoundBorder.Visible, row.BottomDivider.Visible));
            Assert.Equal(!large && !last, row.showBottomBorder);
            // MinHeight alone does not prove the result, so the height that layout really gave the
            // row is measured too.
            if (large) Assert.True(row.Rect.Height >= 125, "row " + i + " is " + row.Rect.Height + " high");
            else Assert.True(row.Rect.Height < 125, "row " + i + " is " + row.Rect.Height + " high");
            // The gap runs from the bottom of the previous row to the top of this one, with half a
            // unit allowed for rounding in layout.
            if (i > 0) Assert.Equal(large ? 20 : 0, row.Rect.Y - (rows[i - 1].Rect.Y + rows[i - 1].Rect.Height), 0.5f);
        }
        // The count above every row, the MC's row first.
        Assert.Same(lobby.PlayerCountText, lobby.List.Children.First());
        Assert.True(rows[0].McLabel.Visible);
        Assert.Equal(players + " players", lobby.PlayerCountText.Text);
        // The headline with the real code keeps to one line, clear of the Options button.
        var headline = lobby.PartyCodeText;
        Assert.Contains(big.Manager.GetPartyId(), headline.Text);
        // One line at the present width, a preferred width that fits, and no overlap with the
        // button are separate checks: text could stay on one line and still run out of its box.
        Assert.Single(headline.LayoutLines(headline.Rect.Width));
        Assert.True(headline.PreferredSize.X <= headline.Rect.Width, headline.PreferredSize.X + " > " + headline.Rect.Width);
        // An intersection of width 0 means that the two rectangles do not overlap sideways.
        Assert.Equal(0, headline.Rect.Intersect(lobby.OpenOptionsButton.Rect).Width);
    }

    [Fact]
    public async Task Six_players_get_large_rows_spaced_apart_a_seventh_turns_them_compact_with_dividers_and_leaving_turns_them_back()
    {
        await using var server = await PartyBed.StartAsync();
        var party = new LobbyParty(server);
        party.Create("P1");
        for (var i = 2; i <= 6; i++) party.Join("P" + i);
        // The big screen is in the party but is no player: the count stays at six after it joins.
        var big = party.JoinBigScreen();
        AssertRows(big, 6, large: true);

        var seventh = party.Join("P7");
        // The join reaches the big screen through the server, so its own count is awaited before
        // the rows are checked.
        party.Until(() => big.Manager.GetPlayerCount() == 7, "the big screen to see the seventh player");
        AssertRows(big, 7, large: false);

        seventh.Press("ButtonOpenMenu");
        seventh.Press("ButtonLeaveGame");
        seventh.Press("ConfirmButton");
        party.Until(() => big.Manager.GetPlayerCount() == 6, "the big screen to see the seventh player leave");
        AssertRows(big, 6, large: true);
    }

    [Fact]
    public async Task A_player_whose_line_is_gone_reads_Away_on_the_big_screen_in_place_of_its_icon_and_its_icon_is_back_with_the_line()
    {
        await using var server = await PartyBed.StartAsync();
        // P3 alone connects through this proxy, so cutting it leaves the server, the other phone
        // and the big screen connected.
        using var line = new CuttableProxy(server.Server.BaseAddress);
        var party = new LobbyParty(server);
        party.Create("P1");
        party.Join("P2");
        var gone = party.Join("P3", through: line.Address);
        var big = party.JoinBigScreen();
        var goneId = gone.Manager.GetGameClientId();
        // Looks the row up by player id on each call, so a row rebuilt since the last look is no
        // problem. Single fails if the player is missing or listed twice.
        ListItemLobbyPlayerSpectator Row(string id) => big.Panel<PanelLobbySpectator>().ShownRows.Single(r => r.connectedPlayer.Id == id);
        big.Frame();
        // The starting point: no row reads Away yet, so the label found later comes from the cut.
        Assert.All(big.Panel<PanelLobbySpectator>().ShownRows, r => Assert.Equal((true, false), (r.Icon.Visible, r.AwayLabel.Visible)));

        // The phone runs no frame while its line is cut, as a phone whose app died; the server marks it away.
        line.Cut();
        party.Beds.Remove(gone);
        party.Until(() => big.Manager.IsAway(goneId), "the big screen to hear the phone is away");
        big.Frame();
        var row = Row(goneId);
        Assert.Equal((true, "Away", false), (row.AwayLabel.Visible, row.AwayLabel.PlainText, row.Icon.Visible));
        // Still a member: counted, and the others' rows unchanged.
        Assert.Equal("3 players", big.Panel<PanelLobbySpectator>().PlayerCountText.Text);
        Assert.All(big.Panel<PanelLobbySpectator>().ShownRows.Where(r => r.connectedPlayer.Id != goneId),
            r => Assert.Equal((true, false), (r.Icon.Visible, r.AwayLabel.Visible)));

        // The line is restored before the phone gets its frames back, so that it has a way to the
        // server when it runs again.
        line.Restore();
        party.Beds.Add(gone);
        party.Until(() => !big.Manager.IsAway(goneId), "the big screen to hear the phone is back");
        big.Frame();
        row = Row(goneId);
        Assert.Equal((false, true), (row.AwayLabel.Visible, row.Icon.Visible));
    }

    /// <summary>Every row of the big screen shows this icon: its player's state bits, or a nudge.</summary>
    static void ShowEverywhere(EntryBed big, LobbyPlayerIcon icon)
    {
        big.Do(() =>
        {
            foreach (var row in big.Panel<PanelLobbySpectator>().ShownRows)
            {
                var p = row.connectedPlayer;
                // The row gets a fresh Player with the same id and name, which leaves the party's
                // own object untouched. Flags not named by the icon stay false; Tickled also needs
                // ReadyToPlay, as a tickle is shown on a ready player.
                row.connectedPlayer = new Player { Id = p.Id, Name = p.Name, Downloading = icon == LobbyPlayerIcon.Downloading, Loading = icon == LobbyPlayerIcon.Loading, ReadyToPlay = icon is LobbyPlayerIcon.Ready or LobbyPlayerIcon.Tickled };
                row.Nudge.IsNudged = icon == LobbyPlayerIcon.Nudged;
                row.Nudge.IsTickled = icon == LobbyPlayerIcon.Tickled;
                row.Refresh(false, icon == LobbyPlayerIcon.Unplayable);
                // Without this check a state that did not take effect would have its contrast
                // measured under the wrong name.
                Assert.Equal(icon, row.ShownIcon);
            }
        });
    }

    [Fact]
    public async Task Large_and_compact_rows_keep_every_state_readable_and_compact_rows_show_their_dividers()
    {
        await using var server = await PartyBed.StartAsync();
        var party = new LobbyParty(server);
        party.Create("P1");
        for (var i = 2; i <= 6; i++) party.Join("P" + i);
        var big = party.JoinBigScreen();
        var failures = new List<string>();
        // Gathers the failures of all states and both row sizes instead of stopping at the first,
        // so one run reports the whole list. Six players give the large rows, seven the compact
        // ones.
        void CheckEveryState(string where)
        {
            foreach (var icon in Enum.GetValues<LobbyPlayerIcon>())
            {
                ShowEverywhere(big, icon);
                failures.AddRange(ContrastWalkTests.Check(big.Root, where + ", " + icon).Select(f => f.ToString()).Distinct());
            }
        }
        CheckEveryState("six players");

        party.Join("P7");
        party.Until(() => big.Manager.GetPlayerCount() == 7, "the big screen to see the seventh player");
        CheckEveryState("seven players");
        Assert.Empty(failures);

        var recorder = new PaintRecorder();
        big.Root.Render(recorder);
        var dividers = big.Panel<PanelLobbySpectator>().ShownRows.Where(r => r.BottomDivider.Visible).Select(r => r.BottomDivider.Rect).ToList();
        // Seven compact rows, and the last has no divider.
        Assert.Equal(6, dividers.Count);
        foreach (var divider in dividers)
        {
            // Finds the fill whose rectangle equals the divider's. An index of -1 means the
            // divider is marked visible but was never painted.
            var index = recorder.Paints.FindIndex(p => p.Kind == PaintRecorder.PaintKind.Fill && p.Rect == divider);
            Assert.True(index >= 0, "no divider painted at " + divider);
            // Compares the divider with the colours painted before it at its centre, over black. A
            // ratio of 1 would mean equal colours; 1.5 is the least accepted here.
            foreach (var below in recorder.ColoursBelow(index, divider.Center, Rgba.Black))
                Assert.True(Contrast.Ratio(recorder.Paints[index].Color, below) >= 1.5, "a divider " + recorder.Paints[index].Color.ToHexRgb() + " on " + below.ToHexRgb());
        }
    }
}
