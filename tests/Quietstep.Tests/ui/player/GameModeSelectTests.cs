/*
 * Checks the Game carousel on a phone outside any party, together with the rules for card
 * warnings, button text and pack choice. GameModeSelection answers those rules from plain
 * arguments, so they are tested without showing the screen. The screen tests each build a fresh
 * bed, show or initialise the panel, and drive it with buttons, drags and snaps. Frames are run
 * where a layout or a scroll has to finish before the centred Game is read.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

public class GameModeSelectTests
{
    /// <summary>
    /// The rows pin down the limits and the order of the checks. Fakers needs 4 players, so 2 are
    /// short by two and 3 by one, in the singular. Pairs takes up to 40: 41 is one too many, 43
    /// three, and 40 itself gives null. Pairs with 2 players and a Split-only pack fails on both
    /// counts but reports only the 4 missing players, so the count goes before the pack.
    /// "-TreeHuggers" shuts out that one Game. The mc flag changes only the wording about the pack.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Fakers, 2, "All", true, "You need 2 more players to play Fakers.")]
    [InlineData(GameMode.Fakers, 3, "All", false, "You need 1 more player to play Fakers.")]
    [InlineData(GameMode.Pairs, 41, "All", true, "You have 1 player too many to play Pairs.")]
    [InlineData(GameMode.Pairs, 43, "All", false, "You have 3 players too many to play Pairs.")]
    [InlineData(GameMode.Pairs, 6, "Split", true, "You can select this Game, but you'll have to select a Music Pack other than Sound Safari.")]
    [InlineData(GameMode.Pairs, 6, "Split", false, "The MC can select this Game, but they'll have to select a Music Pack other than Sound Safari.")]
    [InlineData(GameMode.Pairs, 2, "Split", true, "You need 4 more players to play Pairs.")]
    [InlineData(GameMode.TreeHuggers, 5, "-TreeHuggers", true, "You can select this Game, but you'll have to select a Music Pack other than Sound Safari.")]
    [InlineData(GameMode.Pairs, 6, "All", true, null)]
    [InlineData(GameMode.Pairs, 40, "Pairs", false, null)]
    public void A_card_warns_of_too_few_then_too_many_players_then_an_incompatible_pack(GameMode mode, int players, string packGames, bool mc, string expected)
    {
        var pack = SelectionFixture.Pack("sfx", "Sound Safari", 4, games: packGames.Split(','));
        Assert.Equal(expected, GameModeSelection.Warning(GameModeInstance.GetGameMode(mode), players, pack, mc));
    }

    /// <summary>
    /// Being outside a party decides first, then not being the MC, and only then whether the
    /// centred Game is the party's own. "Select" is left for an MC with a different Game centred.
    /// </summary>
    [Theory]
    [InlineData(false, false, GameMode.Fakers, GameMode.Split, "Back to previews")]
    [InlineData(true, true, GameMode.Split, GameMode.Split, "Back to lobby")]
    [InlineData(true, true, GameMode.Fakers, GameMode.Split, "Select")]
    [InlineData(true, false, GameMode.Fakers, GameMode.Split, "Back to lobby")]
    public void The_select_button_reads_after_the_situation(bool inParty, bool mc, GameMode centred, GameMode party, string text) =>
        Assert.Equal(text, GameModeSelection.SelectButtonText(inParty, mc, centred, party));

    [Fact]
    public void The_first_allowed_pack_prefers_the_musicpack_ids_and_falls_back_to_musicpack0_with_an_error()
    {
        // The order and ids are chosen so that taking the first match would fail. For Fakers, sfx
        // comes first and allows it, but musicpack3 wins because of its id, while musicpack2
        // allows only Split. No musicpack entry allows Statues, so sfx is taken. Skipping sfx
        // leaves nothing for TreeHuggers, and musicpack0 is returned although this catalogue does
        // not hold it.
        var catalogue = new[]
        {
            SelectionFixture.Pack("sfx", "Sound Safari", 0, games: new[] { "All" }),
            SelectionFixture.Pack("musicpack2", "Chill", 1, games: new[] { "Split" }),
            SelectionFixture.Pack("musicpack3", "Turbo", 2, games: new[] { "Pairs", "Fakers" }),
        };
        var bed = new EntryBed(storedName: "Dana");
        bed.Do(() =>
        {
            Assert.Equal("musicpack3", GameModeSelection.FirstAllowedMusicPackId(catalogue, GameMode.Fakers));
            Assert.Equal("sfx", GameModeSelection.FirstAllowedMusicPackId(catalogue, GameMode.Statues));
            Assert.Equal("musicpack0", GameModeSelection.FirstAllowedMusicPackId(catalogue.Skip(1), GameMode.TreeHuggers));
        });
        // Exactly one entry: the lookups that found a pack log nothing.
        Assert.Equal(1, bed.LogCount("Couldn't Find Allowed MusicPackId For GameMode Tree Huggers"));
    }

    [Fact]
    public void Outside_a_party_the_cards_follow_list_order_the_arrows_hide_at_the_ends_and_select_goes_back_to_the_previews()
    {
        var bed = new EntryBed(storedName: "Dana");
        var screen = SelectionFixture.Show<PanelGameModeSelect>(bed, PlayerPanel.GameMode);
        Assert.True(screen.isInitialized);
        // Compared as whole sequences, so a missing, doubled or misplaced card fails.
        Assert.Equal(Enum.GetValues<GameMode>().OrderBy(m => GameModeInstance.GetGameMode(m).ListOrder),
            screen.Carousel.Children.Cast<ListItemGameMode>().Select(c => c.Mode));
        var fakers = screen.Item(GameMode.Fakers);
        Assert.Equal(("Fakers", "4-60 players"), (fakers.NameText.Text, fakers.PlayerRangeText.Text));
        Assert.Equal("FakersShape", fakers.ShapeImage.Sprite.Name);
        Assert.Equal("FakersIconAnimation0", fakers.Icon.Sprite.Name);
        Assert.Equal(GameModeAssets.IconFrameCount, fakers.IconAnimation.frames.Count);
        Assert.Equal("Dark", fakers.NameText.SwatchName);
        Assert.False(screen.InPartyHeader.Visible);
        // No player count or pack is held against a card outside a party, so the warnings stay
        // hidden.
        Assert.All(screen.GameModeItems, c => Assert.False(c.SelectedMarker.Visible || c.Warning.Visible));

        // The arrows and the button are checked after a frame, once the carousel has been laid
        // out.
        bed.Frame();
        Assert.Equal(GameMode.Split, screen.centeredGameMode);
        Assert.False(screen.PreviousArrow.Visible);
        Assert.True(screen.NextArrow.Visible);
        Assert.Equal("Back to previews", screen.SelectButton.Text);

        bed.Press("ButtonNext");
        Assert.Equal(bed.SoundName(InterfaceSound.ListScrollButton), bed.Sounds().Last());
        // The arrow scrolls with an animation; sixty frames let it come to rest before the centred
        // Game is read.
        for (var i = 0; i < 60; i++) bed.Frame();
        Assert.Equal(GameMode.Fakers, screen.centeredGameMode);
        Assert.True(screen.PreviousArrow.Visible);
        // A scroll started by the button must not count as a swipe as well, or both sounds would
        // play.
        Assert.DoesNotContain(bed.SoundName(InterfaceSound.ListScrollSwipe), bed.Sounds());

        // A drag of well over half a card moves on by one and sounds the swipe.
        screen.Carousel.BeginDrag();
        screen.Carousel.Drag(new System.Numerics.Vector2(-600, 0));
        screen.Carousel.EndDrag();
        for (var i = 0; i < 60; i++) bed.Frame();
        Assert.Equal(GameMode.Pairs, screen.centeredGameMode);
        Assert.Equal(bed.SoundName(InterfaceSound.ListScrollSwipe), bed.Sounds().Last());

        // Index 9 is the last card, as the hidden next arrow confirms. Adding a Game changes where
        // the list ends, and this number with it.
        bed.Do(() => screen.Carousel.SnapTo(9, animate: false));
        Assert.Equal(GameMode.Speaker, screen.centeredGameMode);
        Assert.False(screen.NextArrow.Visible);

        bed.Press("ButtonSelect");
        Assert.Equal("PreviewContent", bed.Screen);
    }

    [Fact]
    public void A_forced_Game_is_centred_on_the_next_showing_only_and_again_after_the_first_layout()
    {
        var bed = new EntryBed(storedName: "Dana");
        var screen = bed.Panel<PanelGameModeSelect>();
        // Has to be set before the showing, which uses it up.
        screen.ForceNextOpenToGameMode(GameMode.Statues);
        SelectionFixture.Show<PanelGameModeSelect>(bed, PlayerPanel.GameMode);
        // Checked right after showing and again after a frame, because the first layout must not
        // move the carousel back to its default. Only then is the forced value expected to be
        // null.
        Assert.Equal(GameMode.Statues, screen.centeredGameMode);
        bed.Frame();
        Assert.Equal(GameMode.Statues, ((ListItemGameMode)screen.Carousel.CenteredItem).Mode);
        Assert.Null(screen.forcedGameModeOnShow);
        // Leaves and returns without forcing. Split shows that neither the forced Game nor the
        // last position is kept.
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.PreviewContent));
        SelectionFixture.Show<PanelGameModeSelect>(bed, PlayerPanel.GameMode);
        bed.Frame();
        Assert.Equal(GameMode.Split, screen.centeredGameMode);
    }

    [Fact]
    public void A_card_count_that_does_not_match_the_Games_leaves_the_carousel_unbound_and_logs_each_attempt()
    {
        var bed = new EntryBed(storedName: "Dana");
        var screen = bed.Panel<PanelGameModeSelect>();
        // Takes a card away before Init has bound the items, leaving one fewer than there are
        // Games.
        screen.GameModeItems.RemoveAt(0);
        // A failed Init leaves isInitialized false, so the second call makes the check again and
        // logs again: two calls, two entries.
        bed.Do(screen.Init);
        bed.Do(screen.Init);
        Assert.False(screen.isInitialized);
        Assert.Empty(screen.Carousel.Children);
        Assert.Equal(2, bed.LogCount("The amount of Game Mode Items is not the same as the amount Game Modes we want to create."));
    }
}
