/*
 * Shows a countdown panel on the phone or the big screen, paints it into a HeadlessCanvas and
 * compares the height of the painted seconds with the font size of the "Counter" text style.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI;

/// <summary>The seconds of the countdowns are painted in the large counter style, not in the size their style replaced.</summary>
public class CountdownDigitsTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Countdown_seconds_are_painted_at_the_counter_size(bool phone, bool reveal)
    {
        using var bed = new ScreenBed(GameMode.Fakers, phone: phone, ownId: phone ? "p1" : "spectator");
        var state = reveal ? Quietstep.Play.RoundManager.InGameState.RevealCountdown : Countdown;
        var segment = bed.Segment(0, state);
        // The panel is shown at 0.1 s and painted after a frame at 0.2 s, so the label has been
        // updated inside the running countdown before its text is read.
        bed.At(segment.VisualStartTime.AddSeconds(0.1));
        if (phone) bed.Show(Enum.Parse<PlayerPanel>(state.ToString()));
        else bed.Show(Enum.Parse<SpectatorPanel>(state.ToString()));
        bed.FrameAt(segment.VisualStartTime.AddSeconds(0.2));

        var screen = phone ? bed.Phone.Screen(Enum.Parse<PlayerPanel>(state.ToString())) : bed.BigScreen.Screen(Enum.Parse<SpectatorPanel>(state.ToString()));
        var digits = screen.Get<Label>("CountdownText");
        var counter = TextStyleData.Default.FontSizes[TextStyleData.Default.IndexOf(TextStyleData.Default.IdOf("Counter"))];
        var canvas = new HeadlessCanvas();
        bed.Root.Render(canvas);
        // The text alone may occur elsewhere, so the painted call must also have its centre inside
        // the label. Single fails if the digits are missing or painted twice there.
        var painted = canvas.Calls.Single(c => c.Kind == "text" && c.Text == digits.Text && digits.Rect.Contains(c.Rect.Center));
        Assert.Equal(counter, painted.Rect.Height);
    }
}
