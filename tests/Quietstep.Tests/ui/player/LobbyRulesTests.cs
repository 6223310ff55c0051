/*
 * Checks the lobby's decision rules by passing plain values to static methods and comparing the
 * results, with no phone or party server running. Facts builds the input for two tables, which go
 * through ReadyPanel and PhoneStatus; rows with several facts set show which one is tested first.
 * The remaining tests cover name joining, the cooldown on taking the MC seat, list order, tooltip
 * layout, the options summary and the away label.
 */
using Quietstep.UI.Toolkit;
using System.Numerics;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

public class LobbyRulesTests
{
    /// <summary>
    /// The defaults describe a lobby about to start: 4 players within 3 to 8, this player ready and
    /// not MC, nobody else downloading or unready. A case names just the facts it changes, so
    /// altering a default shifts the outcome of rows that rely on it.
    /// </summary>
    static LobbyFacts Facts(int n = 4, bool mc = false, bool ready = true, bool gen = false, bool down = false, bool load = false,
        bool incompatible = false, bool notToday = false, int min = 3, int max = 8, string mcUnready = null, string[] downloading = null, string[] unready = null) => new()
    {
        PlayerCount = n, IsMc = mc, Ready = ready, Generating = gen, Downloading = down, Loading = load, PackIncompatible = incompatible,
        PackNotToday = notToday, MinPlayers = min, MaxPlayers = max, PartyCode = "1234", GameName = "Fakers", PackName = "Disco",
        UnreadyMcName = mcUnready, OthersDownloading = downloading ?? Array.Empty<string>(), OthersUnready = unready ?? Array.Empty<string>(),
    };

    /// <summary>
    /// Rows with several facts set pin the order: generating beats downloading, downloading beats
    /// loading, and loading beats a wrong player count. The shortfall is the minimum less the
    /// count, so 4 - 3 asks for 1 more and 4 - 2 for 2 more. Too many players shares the
    /// NotEnoughPlayers state and differs in its text.
    /// </summary>
    public static TheoryData<string, LobbyFacts, ReadyPanelState, string> ReadyPanelCases => new()
    {
        { "generating wins over everything", Facts(gen: true, down: true, n: 1), ReadyPanelState.GeneratingRounds, "" },
        { "downloading", Facts(down: true, load: true), ReadyPanelState.Downloading, "" },
        { "loading", Facts(load: true, n: 1), ReadyPanelState.Loading, "" },
        { "one missing", Facts(n: 3, min: 4), ReadyPanelState.NotEnoughPlayers, "You need 1 more player" },
        { "two missing", Facts(n: 2, min: 4), ReadyPanelState.NotEnoughPlayers, "You need 2 more players" },
        { "one too many", Facts(n: 9, max: 8), ReadyPanelState.NotEnoughPlayers, "There are 1 player too many" },
        { "locked", Facts(notToday: true), ReadyPanelState.Locked, "Music Pack locked" },
        { "ready waits", Facts(ready: true), ReadyPanelState.Waiting, "" },
        { "not ready", Facts(ready: false), ReadyPanelState.Ready, "" },
    };

    [Theory]
    [MemberData(nameof(ReadyPanelCases))]
    public void The_ready_panel_takes_the_first_matching_state(string why, LobbyFacts facts, ReadyPanelState state, string text)
    {
        Assert.Equal((state, text), LobbyRules.ReadyPanel(facts));
        // The is-pattern binds tighter than ==, so this compares AcceptsReady with whether the
        // state is Ready or Waiting. A player who is already waiting can therefore still use the
        // button.
        Assert.True(LobbyRules.AcceptsReady(state) == state is ReadyPanelState.Ready or ReadyPanelState.Waiting, why);
    }

    /// <summary>
    /// With 2 players the general message wins even though the Game's minimum of 2 is met. The MC
    /// gets Mint and Dark and other players Purple and White, but a pack problem turns the MC's
    /// line Red because the MC can solve it. A player's own missing ready press is reported before
    /// the MC's. Two names are written out, while three become a count. The last value is true
    /// where the MC waits on unready players, not on downloads.
    /// </summary>
    public static TheoryData<string, LobbyFacts, string, string, string, bool> StatusCases => new()
    {
        { "two players, whatever the Game", Facts(n: 2, min: 2), "Not enough players have joined this party to play any of the Games. Get more people to join party 1234!", "Purple", "White", false },
        { "MC short of one", Facts(n: 3, min: 4, mc: true), "You need 1 more player for Fakers. Get more people to join this party, or select a different Game.", "Mint", "Dark", false },
        { "player short of two", Facts(n: 3, min: 5), "You need 2 more players for Fakers. Get more people to join party 1234!", "Purple", "White", false },
        { "MC too many", Facts(n: 10, mc: true), "There are 2 players too many for Fakers. Either have some players leave and join for the next game, or select a different Game.", "Mint", "Dark", false },
        { "player too many", Facts(n: 9), "There are 1 player too many for Fakers. Either have some players leave and join for the next game, or let the MC select a different Game.", "Purple", "White", false },
        { "MC incompatible pack is an error", Facts(incompatible: true, mc: true), "The Music Pack Disco doesn't work with Fakers. Change the Game or Music Pack!", "Red", "Dark", false },
        { "player incompatible pack is not", Facts(incompatible: true), "The Music Pack Disco doesn't work with Fakers. The MC should change the Game or Music Pack.", "Purple", "White", false },
        { "MC pack not today", Facts(notToday: true, mc: true), "The Music Pack Disco can't be played today. Pick a different Music Pack!", "Red", "Dark", false },
        { "player pack not today", Facts(notToday: true), "The Music Pack Disco can't be played today. The MC should pick a different Music Pack.", "Purple", "White", false },
        { "downloading", Facts(down: true), "Downloading Music Pack Disco...", "Purple", "White", false },
        { "loading", Facts(load: true), "Loading Music Pack Disco...", "Purple", "White", false },
        { "player not ready", Facts(ready: false, mcUnready: "Mo"), "Press the ready button when you are ready to play!", "Purple", "White", false },
        { "MC not ready yet", Facts(mcUnready: "Mo"), "Waiting for MC Mo to select a Game, Music Pack, and press the ready button.", "Purple", "White", false },
        { "this MC not ready", Facts(mc: true, ready: false), "You are MC! Select a Game and Music Pack for the next game, and press the ready button.", "Mint", "Dark", false },
        { "three downloading", Facts(mc: true, downloading: new[] { "A", "B", "C" }), "Waiting for 3 more players to finish downloading the Music Pack.", "Mint", "Dark", false },
        { "two downloading", Facts(downloading: new[] { "A", "B" }), "Waiting for A and B to finish downloading the Music Pack.", "Purple", "White", false },
        { "all ready", Facts(mc: true), "All players are ready. Starting game...", "Mint", "Dark", false },
        { "MC may nudge two", Facts(mc: true, unready: new[] { "A", "B" }), "Waiting for A and B to get ready.", "Mint", "Dark", true },
        { "player may not nudge", Facts(unready: new[] { "A" }), "Waiting for A to get ready.", "Purple", "White", false },
        { "MC may nudge three", Facts(mc: true, unready: new[] { "A", "B", "C" }), "Waiting for 3 more players to get ready.", "Mint", "Dark", true },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void The_status_line_takes_the_first_matching_row_with_its_colours(string why, LobbyFacts facts, string text, string background, string textSwatch, bool nudgeAll)
    {
        // The expected status is a fresh instance, so this relies on == comparing values.
        // Assert.True is used because it takes a message, which names the failing row and the
        // status it really got.
        Assert.True(new LobbyStatus(text, background, textSwatch, nudgeAll) == LobbyRules.PhoneStatus(facts), why + ": " + LobbyRules.PhoneStatus(facts));
    }

    [Fact]
    public void Names_join_with_and_and_commas_and_show_tags_as_typed()
    {
        Assert.Equal("A, B, and C", LobbyRules.Names(new[] { "A", "B", "C" }));
        // A name may contain markup typed by the player. Display has to escape it so that Strip
        // gives back the typed characters and Parse yields no coloured or bold run.
        var escaped = PlayerNames.Display("<color=red>Mo<b>");
        Assert.Equal("<color=red>Mo<b>", Quietstep.UI.Toolkit.RichText.Strip(escaped));
        Assert.All(Quietstep.UI.Toolkit.RichText.Parse(escaped), r => Assert.True(r.Color == null && !r.Bold));
    }

    /// <summary>
    /// The remaining time is rounded down: 10 - 0.5 = 9.5 gives 9, and 10 - 9.01 = 0.99 gives 0. A
    /// negative value puts the change 30 seconds ahead of now, where the raw result of 40 is held
    /// to 10.
    /// </summary>
    [Theory]
    [InlineData(0.0, 10)]
    [InlineData(0.5, 9)]
    [InlineData(1.0, 9)]
    [InlineData(9.01, 0)]
    [InlineData(10.0, 0)]
    [InlineData(-30.0, 10)]
    public void The_become_MC_cooldown_counts_down_from_ten_in_whole_seconds_and_stays_within_zero_to_ten(double sinceChange, int remaining)
    {
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(remaining, LobbyRules.BecomeHostCooldown(now, now.AddSeconds(-sinceChange)));
    }

    [Fact]
    public void A_host_change_time_of_zero_or_far_ahead_neither_overflows_nor_exceeds_ten()
    {
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        // About 2025 years have passed here, some 64 billion seconds, which does not fit an int.
        // The value has to be limited before it is narrowed.
        Assert.Equal(0, LobbyRules.BecomeHostCooldown(now, DateTime.MinValue));
        // The change lies at the last possible DateTime, so adding ten seconds to it would throw.
        // The rule must work from the difference between the two times.
        Assert.Equal(10, LobbyRules.BecomeHostCooldown(DateTime.MinValue, DateTime.MaxValue));
        Assert.Equal(0, LobbyRules.BecomeHostCooldown(DateTime.MaxValue, DateTime.MinValue));
    }

    static Player P(string id, bool ready = false, bool down = false, bool load = false)
    {
        var p = new Player { Id = id, Name = id };
        p.ReadyToPlay = ready;
        p.Downloading = down;
        p.Loading = load;
        return p;
    }

    [Fact]
    public void The_list_puts_the_first_row_then_not_ready_loading_downloading_ready_each_newest_first()
    {
        // Later entries count as newer, so n2 comes before n1 and r2 before r1. The player d1 is
        // both downloading and loading and lands after l1, which shows that downloading decides
        // the group. The id "me" goes first although that player is ready.
        var players = new[] { P("me", ready: true), P("r1", ready: true), P("n1"), P("d1", down: true, load: true), P("l1", load: true), P("n2"), P("r2", ready: true) };
        var order = LobbyRules.SortForList(players, "me").Select(p => p.Id);
        Assert.Equal(new[] { "me", "n2", "n1", "l1", "d1", "r2", "r1" }, order);
        // Sorting again keeps the order.
        Assert.Equal(order, LobbyRules.SortForList(players, "me").Select(p => p.Id));
    }

    [Theory]
    [InlineData(200f, true, true, false)]
    [InlineData(1500f, false, false, true)]
    public void A_tooltip_hangs_below_a_subject_in_the_upper_half_and_stands_above_one_in_the_lower(float subjectTop, bool below, bool upArrow, bool downArrow)
    {
        var screen = new Vector2(1080, 1920);
        var subject = new Rect(100, subjectTop, 400, 150);
        var g = TooltipGeometry.Compute(new[] { subject }, screen, OverlayTooltips.TooltipArrowPosition.Middle);
        Assert.Equal((below, upArrow, downArrow), (g.Below, g.ShowUpArrow, g.ShowDownArrow));
        // Y grows downwards. For the subject at 200 with height 150, the box starts at 350 + 2 =
        // 352.
        if (below) Assert.Equal(subject.Bottom + 2, g.MessageBox.Top);
        else Assert.Equal(subject.Top + 2, g.MessageBox.Bottom);
        // The box keeps 15 units from both sides of the 1080 wide screen. With the Middle position
        // the arrow follows the box's centre at 540, not the subject's centre at 300.
        Assert.Equal((15f, 1065f), (g.MessageBox.Left, g.MessageBox.Right));
        Assert.Equal(g.MessageBox.Center.X, g.ArrowPosition.X);
        // The four dim areas surround the subject without overlapping: top and bottom span the
        // full width, left and right have just the subject's height. An overlap would be dimmed
        // twice.
        Assert.Equal(Rect.FromEdges(0, subject.Bottom, 1080, 1920), g.DimBottom);
        Assert.Equal(Rect.FromEdges(0, 0, 1080, subject.Top), g.DimTop);
        Assert.Equal(Rect.FromEdges(0, subject.Top, subject.Left, subject.Bottom), g.DimLeft);
        Assert.Equal(Rect.FromEdges(subject.Right, subject.Top, 1080, subject.Bottom), g.DimRight);

        // With no subject there is nothing to leave clear, so the bottom area alone covers the
        // screen and the message sits at half its height, 1920 / 2 = 960.
        var none = TooltipGeometry.Compute(Array.Empty<Rect>(), screen, OverlayTooltips.TooltipArrowPosition.Left);
        Assert.True(none.OnlyBottomDim);
        Assert.Equal(new Rect(0, 0, 1080, 1920), none.DimBottom);
        Assert.Equal(960f, none.MessageBox.Center.Y);
    }

    [Fact]
    public void The_summary_reads_rounds_length_and_skip_intro()
    {
        Assert.Equal("3 normal rounds", LobbyRules.OptionsSummary(new GameOptions()));
        Assert.Equal("6 long rounds, skip intro", LobbyRules.OptionsSummary(new GameOptions { MoreRounds = true, LongerRounds = true, SkipIntro = true }));
    }

    [Fact]
    public void An_away_players_row_says_Away_in_place_of_its_state_icon_and_shows_the_icon_again_when_back()
    {
        var row = new ListItemLobbyPlayerPlayer(new Player { Name = "Bo" });
        row.Refresh(isMc: false, isOwn: false, unplayable: false, away: true);
        Assert.Equal((true, "Away", false), (row.AwayLabel.Visible, row.AwayLabel.Text, row.Icon.Visible));
        // The same row is refreshed again, so this also proves that the second call undoes what
        // the away state changed.
        row.Refresh(isMc: false, isOwn: false, unplayable: false, away: false);
        Assert.Equal((false, true), (row.AwayLabel.Visible, row.Icon.Visible));
    }
}
