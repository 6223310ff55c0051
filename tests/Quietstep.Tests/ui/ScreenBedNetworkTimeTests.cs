using System.Globalization;
using Quietstep.Party;
using Quietstep.Startup;
using Quietstep.Tests.Startup;
using Quietstep.UI;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI;

/// <summary>
/// The screen beds steer time with a manual clock. A time server answering on the machine (a
/// party server that another test or program starts binds the standard SNTP port when it may)
/// must not move a bed to the wall clock: the countdown would take a target outside every round,
/// say "Round 0", and its fill would run backwards under texts that had already turned light.
/// </summary>
public class ScreenBedNetworkTimeTests
{
    [Fact]
    public void An_answering_time_server_leaves_the_phone_on_its_manual_clock_and_its_countdown_in_round_one()
    {
        using var server = new FixedTimeNtpPeer { Answer = DateTime.UtcNow };
        using var bed = new ScreenBed(GameMode.Fakers, roundCount: 4);
        bed.Device.Context.Settings.Set(NTPTime.NtpPortSetting, server.Port.ToString(CultureInfo.InvariantCulture));
        var ntp = NTPTime.Of(bed.Device.Context);
        var countdown = bed.Segment(0, Countdown);

        bed.At(countdown.VisualStartTime.AddSeconds(0.01));
        bed.Show(PlayerPanel.Countdown);
        for (var t = 0.01; t < 3; t += 1.0 / 30)
        {
            var at = countdown.VisualStartTime.AddSeconds(t);
            bed.FrameAt(at);
            Assert.False(ntp.AttemptRunning, "The bed's phone asked for network time at " + t.ToString("0.00", CultureInfo.InvariantCulture) + " s.");
            Assert.Equal(at, ntp.now);
        }
        Assert.Equal("Round 1 of 4 starts in", bed.Phone.Countdown.CountdownRoundLabel.Text);
        Assert.Equal(0, server.RequestCount);
    }
}
