/*
 * Puts names full of markup, filling tags, line breaks and surplus letters through the name
 * display, the tag filling and the real screens, then parses the label texts back to see what a
 * reader gets. ShowsPlainly is the shared check for this. The screen tests keep one order: build a
 * bed, write the name on its player, move the clock just into a segment, show the panel, read its
 * labels. The last test runs two phones instead, so the name travels from one device's preferences
 * to the other's screen.
 */
using Quietstep.Platform;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI;

/// <summary>
/// Names from other devices' records may hold markup, tags and more characters than the name
/// entry allows: every text shows them as written, cut to the limit, and changes nothing else.
/// </summary>
public class HostileNameTests
{
    /// <summary>A name, and what a reader must see of it: as written, on one line, at most 20 characters.</summary>
    public static readonly TheoryData<string, string> Names = new()
    {
        { "<color=Red>Red", "<color=Red>Red" },
        { "<sprite=\"heart\">", "<sprite=\"heart\">" },
        { "<b>Bold</b>", "<b>Bold</b>" },
        { "Me</color><b>", "Me</color><b>" },
        { "<lt>x<gt>", "<lt>x<gt>" },
        { "{Faker}", "{Faker}" },
        { "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST" },
        { "Two\nLines", "Two Lines" },
    };

    /// <summary>The markup shows exactly the expected text, in the label's own look: no colour, bold or sprite of the name's making.</summary>
    static void ShowsPlainly(string expected, string markup)
    {
        // The raw string can't be compared: a name that looks like bold markup must be held in
        // another form for the parser to give its characters back.
        var runs = RichText.Parse(markup);
        // Assert.All passes on an empty list, so a parse that yields nothing is caught only by the
        // text comparison below.
        Assert.All(runs, r =>
        {
            Assert.Null(r.Sprite);
            Assert.Null(r.Color);
            Assert.False(r.Bold);
        });
        Assert.Equal(expected, string.Concat(runs.Select(r => r.Text)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_displayed_name_shows_as_written_and_cut_to_the_name_limit(string name, string shown)
    {
        // The expected texts are cut by hand at 20 characters, the alphabet ending at T, so a new
        // limit fails here first and shows that the data must change with it.
        Assert.Equal(20, Player.MaxNameLength);
        ShowsPlainly(shown, PlayerNames.Display(name));
        // Inside a sentence it leaves the sentence's own markup alone.
        ShowsPlainly("Hi " + shown + "!", "Hi " + PlayerNames.Display(name) + "!");
        // A name with a closing colour tag would end the mint colour early if it were read as
        // markup. The first run must hold the whole name in colour, and the last must be back to
        // none.
        var runs = RichText.Parse("<color=Mint>" + PlayerNames.Display(name) + "</color> left");
        Assert.Equal(shown, runs[0].Text);
        Assert.NotNull(runs[0].Color);
        Assert.Equal(" left", runs[^1].Text);
        Assert.Null(runs[^1].Color);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Reveal_lists_and_the_cheater_panel_show_names_as_written(string name, string shown)
    {
        using (var phone = new ScreenBed(GameMode.Fakers, roleOf: (id, _) => id == "p2" ? PlayerRole.Faker : PlayerRole.Dancer))
        {
            phone.Client.GetPlayer("p2").Name = name;
            phone.At(phone.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
            phone.Show(PlayerPanel.Reveal);
            ShowsPlainly(shown, phone.Phone.Reveal.PlayerList.Rows["p2"].Find<Label>("Text").Text);
        }
        using (var big = new ScreenBed(GameMode.Statues, phone: false, ownId: "spectator"))
        {
            // With p4 set apart, three cheaters remain, enough for the list form with commas and
            // "and". They share one name, so their order can't matter.
            foreach (var p in big.Client.Players)
            {
                p.Name = name;
                p.RoundData = p.Id == "p4" ? nameof(StatueCrackLevel.SmallCracks) : nameof(StatueCrackLevel.Cheater);
            }
            big.At(big.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
            big.Show(SpectatorPanel.Reveal);
            var reveal = big.BigScreen.Reveal;
            // Each name is cut on its own, not the joined list: the alphabet gives three times 20
            // letters plus 8 characters of separators, 68 in all.
            ShowsPlainly(shown + ", " + shown + ", and " + shown, reveal.CheaterNames.Text);
            ShowsPlainly(shown, reveal.PlayerList.Rows["p4"].Find<Label>("Text").Text);
            // The wording isn't fixed here, so each label is held against its own plain text; what
            // can fail is a colour, bold or sprite in it.
            Assert.All(new[] { reveal.Title, reveal.Subtitle }.Where(l => l.IsShown), l => ShowsPlainly(l.PlainText, l.Text));
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_leaders_name_shows_as_written_in_the_dance_text(string name, string shown)
    {
        using var bed = new ScreenBed(GameMode.Leader, roleOf: (id, _) => id == "p2" ? PlayerRole.Leader : PlayerRole.Dancer);
        bed.Client.GetPlayer("p2").Name = name;
        bed.At(bed.Segment(0, Dance).VisualStartTime.AddSeconds(0.1));
        bed.Show(PlayerPanel.Dance);
        // The only line break is the sentence's own: the name with a break in it reads "Two
        // Lines!" on the second line.
        ShowsPlainly("Dance like\n" + shown + "!", bed.Phone.Dance.DanceText.Text);
    }

    [Fact]
    public void A_tag_in_a_name_put_in_by_one_filling_step_is_not_filled_by_the_next()
    {
        using var bed = new ScreenBed(GameMode.Fakers, phone: false, ownId: "spectator", ids: new[] { "p1", "p2" },
            roleOf: (id, _) => id == "p2" ? PlayerRole.Faker : PlayerRole.Dancer);
        bed.Client.GetPlayer("p1").Name = "{Faker}";
        bed.Client.GetPlayer("p2").Name = "Fay";
        bed.At(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
        // A fixed seed makes each run draw the same players, and forty draws let both of them turn
        // up for the first tag.
        var random = new EngineRandom(new Random(5));
        var filled = Enumerable.Range(0, 40).Select(_ => RevealTexts.FillTags("{Player} copied {Faker}", bed.Client, GameMode.Fakers, random)).ToHashSet();
        // If the second step also filled p1's name, that draw would read "Fay copied Fay" too, and
        // the set would shrink to one entry.
        Assert.Equal(new HashSet<string> { "{Faker} copied Fay", "Fay copied Fay" }, filled);
    }

    [Fact]
    public void A_pairs_name_that_looks_like_the_second_tag_stays_a_name()
    {
        // Both players get the same song and nobody else is in the bed, so the two tags can only
        // hold these two, in either order.
        using var bed = new ScreenBed(GameMode.Pairs, phone: false, ownId: "spectator", ids: new[] { "p1", "p2" }, songOf: (_, _) => "a");
        bed.Client.GetPlayer("p1").Name = "{Player2}";
        bed.Client.GetPlayer("p2").Name = "<b>Bo";
        bed.At(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
        var random = new EngineRandom(new Random(3));
        var filled = Enumerable.Range(0, 40).Select(_ => RichText.Strip(RevealTexts.FillTags("{Player1}+{Player2}", bed.Client, GameMode.Pairs, random))).ToHashSet();
        // Were p1's name filled again, the first text would show Bo's name on both sides of the
        // plus. Strip comes first because the filled text is still markup.
        Assert.Equal(new HashSet<string> { "{Player2}+<b>Bo", "<b>Bo+{Player2}" }, filled);
    }

    [Fact]
    public async Task The_header_and_the_popups_of_a_real_party_show_an_MCs_hostile_name_as_written()
    {
        const string name = "<color=Red>{Faker}</color> rules";
        // The opening tag takes 11 characters, the braced word 7 and the start of the closing tag
        // 2, so the cut at 20 falls inside a tag.
        const string shown = "<color=Red>{Faker}</";
        await using var bed = await PartyBed.StartAsync();
        var party = bed.Party(GameMode.Speaker, 2, spectator: false);
        var roots = PartyScreens.WithScreens(party);
        var (first, taker) = (party.Phones[0], party.Phones[1]);
        // A device whose own name entry was skipped: its record holds the whole name.
        taker.Context.Preferences.SetString(Player.PlayerNamePreference, name);
        party.StartUp();
        party.Gather();
        // The other phone holds all 32 characters, so the shortening checked below happens where
        // the name is shown, not where it is sent.
        Assert.Equal(name, first.Manager.GetPlayer(taker.Manager.GetGameClientId()).Name);

        taker.Do(taker.Player.HostManager.BecomeHost);
        // Waits for the first phone to learn of the move, as it is that phone's popup and header
        // that are read.
        party.PumpUntil(() => first.Manager.GetHostId() == taker.Manager.GetGameClientId(), "the MC seat to move");
        party.PumpFrame();

        var popups = roots[first].Get<OverlayPopupPlayer>("OverlayPopupPlayer");
        // Makes sure the note read next belongs to the takeover; with no popup open the id is null
        // and this fails.
        Assert.Equal("someone-else-host", popups.CurrentPopup?.Id);
        ShowsPlainly(shown + " just took over your role of MC.", popups.NoteText.Text);

        var header = first.Get(() => roots[first].Get<PanelDancePlayer>("PanelDancePlayer").Header);
        // Refreshed by hand, so the text is current whether or not the dance panel is open at this
        // point.
        first.Do(header.Refresh);
        Assert.True(header.GameHostText.Visible);
        ShowsPlainly(shown, header.GameHostText.Text);
    }
}
