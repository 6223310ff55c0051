/*
 * Checks what the phone shows during a game: the countdown, the dance and the midgame lobby, by
 * their texts, swatches and one button. The tests take a moment from the bed's schedule, such as
 * the start of a Dance segment or the end of the game, and place the clock relative to it. At sets
 * the clock, usually before a panel is shown, and FrameAt then carries the same showing on to a
 * later moment. That difference matters where a change may happen only once per showing.
 */
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI.PlayerScreens;

public class InGameScreenTests
{
    [Fact]
    public void Countdown_shows_rounded_up_seconds_and_sweeps_its_fill_over_the_last_three_seconds()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        var dance = bed.Segment(0, Dance).VisualStartTime;
        bed.At(dance.AddSeconds(-3.25));
        bed.Show(PlayerPanel.Countdown);
        var countdown = bed.Phone.Countdown;
        bed.FrameAt(dance.AddSeconds(-3.25));

        // 3.25 s rounds up to 4, while the fill stays at 0 because its sweep starts at three
        // seconds.
        Assert.Equal("4", countdown.CountdownText.Text);
        Assert.Equal("Get ready\u2026", countdown.TitleText.Text);
        Assert.Equal("Round 1 of 3 starts in", countdown.CountdownRoundLabel.Text);
        Assert.Equal(0f, countdown.Fill);
        Assert.Equal(new[] { "Dark", "Sand", "Suede", "Dark" },
            new[] { countdown.TitleText.SwatchName, countdown.Divider.SwatchName, countdown.CountdownRoundLabel.SwatchName, countdown.CountdownText.SwatchName });
        Assert.Equal(StatusBarControlleriOS.StatusBarStyle.Dark, PlayerStatusBar.Of(bed.Device.Context).Style);
        Assert.True(countdown.HeaderDark.IsShown);
        Assert.False(countdown.HeaderLight.IsShown);

        // With 1.2 s left the number rounds up to 2 and the fill is (3 - 1.2) / 3 = 0.6, far
        // enough for all four swatches, the status bar and the header to have changed.
        bed.FrameAt(dance.AddSeconds(-1.2));

        Assert.Equal("2", countdown.CountdownText.Text);
        Assert.Equal(0.6f, countdown.Fill, 3);
        Assert.Equal(new[] { "White", "Purple", "White", "White" },
            new[] { countdown.TitleText.SwatchName, countdown.Divider.SwatchName, countdown.CountdownRoundLabel.SwatchName, countdown.CountdownText.SwatchName });
        Assert.Equal(StatusBarControlleriOS.StatusBarStyle.Light, PlayerStatusBar.Of(bed.Device.Context).Style);
        Assert.True(countdown.HeaderLight.IsShown);
        Assert.False(countdown.HeaderDark.IsShown);
    }

    [Fact]
    public void Countdown_changes_each_swatch_once_as_the_fill_passes_its_threshold()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        var dance = bed.Segment(0, Dance).VisualStartTime;
        // Shown with exactly three seconds left, where the fill is 0, so the swatch changes all
        // fall within this showing. The next moment, 1.65 s, gives (3 - 1.65) / 3 = 0.45.
        bed.At(dance.AddSeconds(-3));
        bed.Show(PlayerPanel.Countdown);
        var countdown = bed.Phone.Countdown;
        // Fill 0.45: the title has turned, the divider (0.475) not yet.
        bed.FrameAt(dance.AddSeconds(-1.65));
        Assert.Equal("White", countdown.TitleText.SwatchName);
        Assert.Equal("Sand", countdown.Divider.SwatchName);
        Assert.Equal("Suede", countdown.CountdownRoundLabel.SwatchName);

        // Set back by hand: a change that already happened in this showing does not happen again.
        countdown.TitleText.SetSwatch("Dark");
        bed.FrameAt(dance.AddSeconds(-1.0));
        Assert.Equal("Dark", countdown.TitleText.SwatchName);
        // At one second left the fill is about 0.67. The number turning white shows that later
        // changes still run, so the title stayed dark because its own change was spent.
        Assert.Equal("White", countdown.CountdownText.SwatchName);
    }

    [Fact]
    public void Countdown_shown_again_after_a_resume_shows_the_right_number_at_once()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        // Segments count rounds from zero, so index 1 is labelled "Round 2".
        var dance = bed.Segment(1, Dance).VisualStartTime;
        bed.At(dance.AddSeconds(-2.5));
        bed.Show(PlayerPanel.Countdown);
        Assert.Equal("3", bed.Phone.Countdown.CountdownText.Text);
        Assert.Equal("Round 2 of 3 starts in", bed.Phone.Countdown.CountdownRoundLabel.Text);
        // Only the clock moves here, so the new number has to come from the resume call: 0.5 s
        // rounds up to 1.
        bed.At(dance.AddSeconds(-0.5));
        bed.Phone.Countdown.OnApplicationResumed();
        Assert.Equal("1", bed.Phone.Countdown.CountdownText.Text);
    }

    /// <summary>
    /// Rounding up comes before the split into minutes: 65.2 becomes 66 s, or 1:06, and 59.5
    /// becomes 60 s, which carries to 1:00 and not 0:60. Time past the end is held at 0:00.
    /// </summary>
    [Theory]
    [InlineData(65.2, "1:06")]
    [InlineData(59.5, "1:00")]
    [InlineData(0.4, "0:01")]
    [InlineData(-2.0, "0:00")]
    public void Dance_time_left_is_rounded_up_to_minutes_and_two_digit_seconds(double secondsLeft, string shown)
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        var dance = bed.Segment(0, Dance);
        bed.At(dance.VisualStartTime.AddSeconds(0.1));
        bed.Show(PlayerPanel.Dance);
        // A negative secondsLeft puts the clock after the segment's end, here by two seconds.
        bed.FrameAt(dance.VisualEndTime.AddSeconds(-secondsLeft));

        Assert.Equal(shown, bed.Phone.Dance.TimeLeftText.Text);
        Assert.Equal("Round 1 of 3", bed.Phone.Dance.TimeLeftLabel.Text);
        Assert.Equal("Dance!", bed.Phone.Dance.DanceText.Text);
    }

    [Fact]
    public void Dance_switches_to_the_freeze_look_once_and_back_when_the_text_changes()
    {
        using var bed = new ScreenBed(GameMode.Statues);
        var dance = bed.Segment(0, Dance);
        bed.At(dance.VisualStartTime.AddSeconds(0.1));
        bed.Show(PlayerPanel.Dance);
        var screen = bed.Phone.Dance;
        Assert.False(screen.Frozen);
        Assert.Equal("Dark", screen.Background.SwatchName);
        Assert.False(screen.TimeLeftPanel.IsShown);
        // Showing the panel may already have counted a change, so later counts are taken relative
        // to this one.
        var changes = screen.LookChanges;

        bed.Client.GameModeState.IsInterrupting = true;
        // The flag stays set for three frames but the count may rise by one only, so the look is
        // applied on the change of text and not on each frame.
        for (var i = 0; i < 3; i++) bed.Frame();
        Assert.Equal(PanelDanceBase.FreezeText, screen.DanceText.Text);
        Assert.True(screen.Frozen);
        Assert.Equal(new[] { "Ocean", "Sky", "Water" }, new[] { screen.Background.SwatchName, screen.Shapes.Children[0].SwatchName, screen.DanceText.SwatchName });
        Assert.Equal(changes + 1, screen.LookChanges);

        // Clearing the flag brings the first look back as a second counted change.
        bed.Client.GameModeState.IsInterrupting = false;
        bed.Frame();
        Assert.False(screen.Frozen);
        Assert.Equal(new[] { "Dark", "Witch", "Purple" }, new[] { screen.Background.SwatchName, screen.Shapes.Children[0].SwatchName, screen.DanceText.SwatchName });
        Assert.Equal(changes + 2, screen.LookChanges);
    }

    /// <summary>
    /// This time is rounded down, unlike the dance's: 59.5 s reads 0:59 here and 1:00 there.
    /// </summary>
    [Theory]
    [InlineData(61.0, "1:01")]
    [InlineData(59.5, "0:59")]
    public void Midgame_lobby_shows_the_time_until_the_game_ends(double secondsLeft, string shown)
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        bed.At(bed.Rounds.GameEndTime.AddSeconds(-secondsLeft));
        bed.Show(PlayerPanel.MidgameLobby);
        Assert.Equal(shown, bed.Phone.Screen<PanelMidgameLobby>().GameProgress.Text);
    }

    [Fact]
    public void End_game_button_does_nothing_on_a_phone_that_is_not_a_real_mc()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        bed.At(bed.Segment(0, Dance).VisualStartTime.AddSeconds(0.1));
        bed.Show(PlayerPanel.Dance);
        // Calls the handler directly, so the refusal has to come from the handler itself and not
        // from a hidden button.
        bed.Phone.Dance.ButtonEndGame();
        Assert.Null(bed.Phone.OverlayPopup.CurrentPopup);
    }
}
