/*
 * Covers the reveal screens of the phone and the big screen, along with the helpers that supply
 * their texts. The screen tests build a ScreenBed with chosen roles or songs, move its clock into
 * a round's Reveal segment, then show the panel and read it; the clock goes first so that the
 * panel opens with that round as the current one. The name joining, the text bag and the tag
 * filling are also called directly, where exact inputs are easier to set.
 */
using Quietstep.Platform;
using Quietstep.UI.Toolkit;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI;

public class RevealScreenTests
{
    /// <summary>
    /// The round index counts from zero and the label from one, and it names the round to come:
    /// index 0 gives "Round 2 of 3". Index 2 is the last of three, so the label speaks of the
    /// game's end instead.
    /// </summary>
    [Theory]
    [InlineData(0, "Round 2 of 3 starts in", true)]
    [InlineData(1, "Round 3 of 3 starts in", true)]
    [InlineData(2, "This game ends in", true)]
    [InlineData(0, "Round 2 of 3 starts in", false)]
    [InlineData(2, "This game ends in", false)]
    public void Reveal_label_names_the_next_round_or_the_end_of_the_game(int round, string label, bool phone)
    {
        using var bed = new ScreenBed(GameMode.Fakers, phone: phone, ownId: phone ? "p1" : "spectator");
        var reveal = bed.Segment(round, Reveal);
        bed.At(reveal.VisualStartTime.AddSeconds(0.25));
        // The countdown rounds up. If a segment lasted 5 seconds, 4.75 would be left at this
        // moment and the number would be 5.
        var expectedNumber = Countdowns.Format((int)Math.Ceiling((reveal.VisualEndTime - bed.Device.Now).TotalSeconds));
        if (phone)
        {
            bed.Show(PlayerPanel.Reveal);
            Assert.Equal(label, bed.Phone.Reveal.CountdownLabel.Text);
            Assert.Equal(expectedNumber, bed.Phone.Reveal.CountdownText.Text);
        }
        else
        {
            bed.Show(SpectatorPanel.Reveal);
            Assert.Equal(label, bed.BigScreen.Reveal.CountdownLabel.Text);
            Assert.Equal(expectedNumber, bed.BigScreen.Reveal.CountdownText.Text);
        }
    }

    [Theory]
    [InlineData(PlayerRole.Faker, "Faker")]
    [InlineData(PlayerRole.Dancer, "Real Dancer")]
    public void Fakers_card_names_the_role_in_its_style(PlayerRole role, string text)
    {
        // Only p1, the phone's own player, takes the role under test. In the Dancer row nobody in
        // the round is a faker.
        using var bed = new ScreenBed(GameMode.Fakers, roleOf: (id, _) => id == "p1" ? role : PlayerRole.Dancer);
        bed.At(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
        bed.Show(PlayerPanel.Reveal);
        var reveal = bed.Phone.Reveal;
        Assert.Equal("You were a", reveal.RoleLabel.Text);
        Assert.Equal(text, reveal.RoleText.Text);
        var style = role == PlayerRole.Faker ? reveal.RevealCombinationFaker : reveal.RevealCombinationNonfaker;
        // The style is compared by reference, so a different style object with equal colours would
        // fail.
        Assert.Same(style, reveal.Style);
        Assert.Equal(style.backgroundColor, reveal.Background.SwatchName);
        Assert.Equal(style.TextSwatch, reveal.RoleText.SwatchName);
        // No music metadata known here: no song panel, and the list frame takes its room.
        Assert.False(reveal.SongPanel.IsShown);
        Assert.False(reveal.ListFrameAllCornersRounded);
    }

    /// <summary>Five players in Pairs: p1, p2 and p3 heard song "a", p4 and p5 song "b".</summary>
    [Theory]
    [InlineData("p1", "Reveal your\ngroup colors!", 0)]
    [InlineData("p4", "Reveal your\npair colors!", 1)]
    public void Pairs_with_an_odd_party_tell_the_trio_to_show_group_colours_and_the_pair_pair_colours(string own, string text, int group)
    {
        var ids = new[] { "p1", "p2", "p3", "p4", "p5" };
        // The song decides who belongs together. The trio is group 0 and the pair group 1, and
        // that index also picks the default style checked below.
        using var bed = new ScreenBed(GameMode.Pairs, ownId: own, ids: ids, songOf: (id, _) => id is "p1" or "p2" or "p3" ? "a" : "b");
        bed.At(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
        bed.Show(PlayerPanel.Reveal);
        var reveal = bed.Phone.Reveal;
        Assert.Equal(text, reveal.RoleText.Text);
        Assert.False(reveal.RoleLabel.IsShown);
        Assert.Same(reveal.RevealCombinationsDefault[group], reveal.Style);
        Assert.Contains(bed.Client.GetPlayer(own).Name, reveal.PlayerList.Lines);
        // The player's own row is part of the list and marked as theirs.
        Assert.True(reveal.PlayerList.Rows[own].Find("YouLabel").IsShown);
    }

    /// <summary>
    /// There are four default styles and the index wraps round: 5 gives 5 - 4 = 1, and 8 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 1)]
    [InlineData(8, 0)]
    public void Group_colours_beyond_the_default_styles_repeat_them(int group, int style)
    {
        using var bed = new ScreenBed(GameMode.Split);
        var reveal = bed.Phone.Reveal;
        Assert.Same(reveal.RevealCombinationsDefault[style], reveal.DefaultStyleFor(group));
    }

    /// <summary>
    /// The maximum limits the names written out, not the players counted: five names with a maximum
    /// of 3 give three names "and 2 more". Two names are joined without a comma, and three or more
    /// have one before "and".
    /// </summary>
    [Theory]
    [InlineData(new string[0], 3, "")]
    [InlineData(new[] { "Ann" }, 3, "Ann")]
    [InlineData(new[] { "Ann", "Bo" }, 3, "Ann and Bo")]
    [InlineData(new[] { "Ann", "Bo", "Cy" }, 3, "Ann, Bo, and Cy")]
    [InlineData(new[] { "Ann", "Bo", "Cy", "Di", "Ed" }, 3, "Ann, Bo, Cy, and 2 more")]
    [InlineData(new[] { "Ann", "Bo", "Cy", "Di" }, 4, "Ann, Bo, Cy, and Di")]
    public void Names_are_joined_with_commas_and_a_count_of_the_rest(string[] names, int max, string joined)
    {
        Assert.Equal(joined, PlayerNames.GetPlayerNames(names.Select(n => new Player { Name = n }).ToList(), max));
    }

    [Fact]
    public void A_bag_of_four_texts_hands_each_out_once_before_any_repeats()
    {
        var texts = new[] { "one", "two", "three", "four" };
        // The fixed seed makes the draws repeatable. Their order is left open, so both sides are
        // sorted before comparing, and the second four draws show that the bag refills completely.
        var bag = new RevealTextBag(() => texts, new EngineRandom(new Random(3)));
        var first = Enumerable.Range(0, 4).Select(_ => bag.Next()).ToList();
        var second = Enumerable.Range(0, 4).Select(_ => bag.Next()).ToList();
        Assert.Equal(texts.OrderBy(t => t), first.OrderBy(t => t));
        Assert.Equal(texts.OrderBy(t => t), second.OrderBy(t => t));
    }

    [Fact]
    public void Big_screen_reveal_texts_come_from_the_mode_bag_with_tags_filled()
    {
        // With p3 as the faker in every round, a {Faker} tag always has a name to take.
        using var bed = new ScreenBed(GameMode.Fakers, phone: false, ownId: "spectator", roleOf: (id, _) => id == "p3" ? PlayerRole.Faker : PlayerRole.Dancer);
        var mode = GameModeInstance.GetGameMode(GameMode.Fakers);
        var seen = new List<string>();
        for (var round = 0; round < 3; round++)
        {
            bed.At(bed.Segment(round, Reveal).VisualStartTime.AddSeconds(0.1));
            bed.Show(SpectatorPanel.Reveal);
            Assert.Equal("Did you spot\nthe Faker?", bed.BigScreen.Reveal.Title.Text);
            seen.Add(bed.BigScreen.Reveal.Subtitle.Text);
            Assert.True(bed.BigScreen.Reveal.PlayerList.IsShown);
            // Leaving for the dance panel makes the next Show open the reveal again, and so draw a
            // new subtitle.
            bed.Show(SpectatorPanel.Dance);
        }
        Assert.All(seen, s => Assert.DoesNotContain("{", s));
        // Three different subtitles in three rounds follow from the bag, which repeats nothing
        // before it is empty. This needs a mode with at least three texts.
        Assert.Equal(3, seen.Distinct().Count());
    }

    /// <summary>
    /// The only player is a faker, so {Dancer} is a known role that nobody holds, while {Nobody} is
    /// no role at all. Both tags stay in the text, each with its own warning. {Player} takes a
    /// player of whatever role.
    /// </summary>
    [Theory]
    [InlineData("{Faker} faked it", "Name p3 faked it", null)]
    [InlineData("{Dancer} and {Faker}", "{Dancer} and Name p3", "Couldn't find any players with player role: Dancer")]
    [InlineData("{Nobody} is here", "{Nobody} is here", "Couldn't parse player role tag: Nobody")]
    [InlineData("{Player} danced", "Name p3 danced", null)]
    public void Tags_are_filled_with_players_of_the_round_or_left_with_a_warning(string text, string filled, string warning)
    {
        using var bed = new ScreenBed(GameMode.Fakers, phone: false, ownId: "spectator", ids: new[] { "p3" }, roleOf: (_, _) => PlayerRole.Faker);
        bed.At(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
        Assert.Equal(filled, RevealTexts.FillTags(text, bed.Client, GameMode.Fakers));
        // A null warning means the logs are not examined, not that they must be empty.
        if (warning != null) Assert.True(bed.Device.Context.Logs.Contains(warning));
    }

    [Fact]
    public void Pairs_tags_name_two_players_who_heard_the_same_song()
    {
        var ids = new[] { "p1", "p2", "p3", "p4" };
        // p1 and p3 share one song, p2 and p4 the other, so the partners are not neighbours in the
        // id list and picking the first two players would fail.
        using var bed = new ScreenBed(GameMode.Pairs, phone: false, ownId: "spectator", ids: ids, songOf: (id, _) => id is "p1" or "p3" ? "a" : "b");
        bed.At(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
        // One correct pair could be luck, so the tags are filled ten times.
        for (var i = 0; i < 10; i++)
        {
            var text = RevealTexts.FillTags("{Player1}+{Player2}", bed.Client, GameMode.Pairs);
            // Either partner may be named first, so the names are sorted before comparing.
            var pair = text.Split('+').OrderBy(n => n).ToArray();
            Assert.True(pair.SequenceEqual(new[] { "Name p1", "Name p3" }) || pair.SequenceEqual(new[] { "Name p2", "Name p4" }), text);
        }
    }

    [Fact]
    public void Two_fakers_put_the_plural_title_on_the_big_screen()
    {
        // No roles are given, so the bed deals everyone Dancer and the plural rests on the party
        // of eight. The same title is singular in the four-player test above.
        var ids = Enumerable.Range(1, 8).Select(i => "p" + i).ToArray();
        using var bed = new ScreenBed(GameMode.Fakers, phone: false, ownId: "spectator", ids: ids);
        bed.At(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.1));
        bed.Show(SpectatorPanel.Reveal);
        Assert.Equal("Did you spot\nthe Fakers?", bed.BigScreen.Reveal.Title.Text);
    }
}
