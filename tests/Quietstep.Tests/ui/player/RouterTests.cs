/*
 * Covers how the phone's interface switches screens and reacts to input: one screen shown at a
 * time, the status bar style that comes with it, the continue action kept by the name screen, and
 * the developer overlay. The tests show panels through a ScreenBed and then read the state of the
 * phone or its device context. The gesture test needs no bed, since it calls a static function
 * with made-up touches. The overlay test builds a second interface in desktop form on the bed's
 * context and input.
 */
using System.Numerics;
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using static Quietstep.Client.StatusBarControlleriOS;

namespace Quietstep.Tests.UI.PlayerScreens;

public class RouterTests
{
    /// <summary>
    /// Credits is shown first so that every row is a real change of screen. None is a valid target
    /// too: it hides the current screen, leaving zero shown, and turns the bar off.
    /// </summary>
    [Theory]
    [InlineData(PlayerPanel.None, StatusBarStyle.Off)]
    [InlineData(PlayerPanel.Title, StatusBarStyle.Dark)]
    [InlineData(PlayerPanel.GameModeObjective, StatusBarStyle.Dark)]
    [InlineData(PlayerPanel.Lobby, StatusBarStyle.Light)]
    [InlineData(PlayerPanel.RevealCountdown, StatusBarStyle.Light)]
    public void Each_screen_sets_its_status_bar_style(PlayerPanel panel, StatusBarStyle style)
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        bed.Show(PlayerPanel.Credits);
        bed.Show(panel);
        Assert.Equal(style, PlayerStatusBar.Of(bed.Device.Context).Style);
        Assert.Equal(panel, bed.Phone.CurrentPanel);
        Assert.Equal(panel == PlayerPanel.None ? 0 : 1, bed.Phone.Screens.Values.Count(s => s.IsShown));
    }

    /// <summary>
    /// Lobby sets the bar to Light beforehand; Reveal has no style of its own at this point, so
    /// Light has to survive the change.
    /// </summary>
    [Fact]
    public void Screens_that_set_the_bar_themselves_leave_it_unchanged()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        bed.Show(PlayerPanel.Lobby);
        bed.Show(PlayerPanel.Reveal);
        Assert.Equal(StatusBarStyle.Light, PlayerStatusBar.Of(bed.Device.Context).Style);
    }

    [Fact]
    public void Showing_the_shown_screen_again_does_not_run_its_showing_again()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        var shown = 0;
        bed.Phone.Screen(PlayerPanel.Lobby).Shown += () => shown++;
        bed.Show(PlayerPanel.Lobby);
        bed.Show(PlayerPanel.Lobby);
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// Lobby comes in between so that the name screen is really shown a second time; showing it
    /// while it is up could pass without the null ever being handled.
    /// </summary>
    [Fact]
    public void A_null_continue_action_keeps_the_one_the_name_screen_holds()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        Action first = () => { };
        bed.Phone.EnablePanel(PlayerPanel.EnterName, first);
        bed.Phone.EnablePanel(PlayerPanel.Lobby);
        bed.Phone.EnablePanel(PlayerPanel.EnterName, null);
        Assert.Same(first, bed.Phone.EnterNameContinueAction);
    }

    /// <summary>
    /// The clock advances by exactly the given seconds after the press: 5.9 is under 6 and counts,
    /// 6.0 does not. The key is released before that long frame, so the second row also shows that
    /// a release does not count as new input.
    /// </summary>
    [Theory]
    [InlineData(5.9, true)]
    [InlineData(6.0, false)]
    public void Recent_input_is_strictly_within_the_given_seconds(double after, bool recent)
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        bed.Input.PressKey(Key.A);
        bed.Frame();
        bed.Input.ReleaseKey(Key.A);
        var touched = bed.Device.Clock.Time;
        Assert.Equal(touched, bed.Phone.lastPlayerInputTime);
        bed.Frame(after);
        Assert.Equal(recent, bed.Phone.HasRecentInput(6));
    }

    /// <summary>
    /// On a 1080 by 1920 screen, with small y at the top, the first row holds the right touch and
    /// then adds the left one. The others each break one condition: the order is swapped, the first
    /// touch is too low, the second is too low, or x = 600 is not far enough right.
    /// </summary>
    [Theory]
    [InlineData(1000, 100, 50, 100, true)]
    [InlineData(50, 100, 1000, 100, false)]
    [InlineData(1000, 500, 50, 100, false)]
    [InlineData(1000, 100, 50, 500, false)]
    [InlineData(600, 100, 50, 100, false)]
    public void Developer_gesture_needs_two_touches_high_up_first_right_second_left(float x0, float y0, float x1, float y1, bool fires)
    {
        var touches = new[] { new Touch(0, new Vector2(x0, y0), TouchPhase.Stationary), new Touch(1, new Vector2(x1, y1), TouchPhase.Began) };
        Assert.Equal(fires, PlayerInterface.IsDeveloperGesture(touches, 1080, 1920));
    }

    [Fact]
    public void Slash_toggles_the_developer_overlay_on_the_desktop()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        var desktop = new PlayerInterface(bed.Device.Context, new Quietstep.UI.Toolkit.UIRoot(new Vector2(1080, 1920)) { Input = bed.Input }, isDesktop: true, client: () => bed.Client);
        desktop.Root.Attach(bed.Device.Context);
        bed.Input.PressKey(Key.Slash);
        bed.Frame();
        Assert.True(desktop.OverlayDebug.IsShown);
        // The release needs a frame of its own, so that the next press is seen as a new one and
        // not as the key still held.
        bed.Input.ReleaseKey(Key.Slash);
        bed.Frame();
        bed.Input.PressKey(Key.Slash);
        bed.Frame();
        Assert.False(desktop.OverlayDebug.IsShown);
    }
}
