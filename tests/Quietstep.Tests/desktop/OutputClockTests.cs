using Quietstep.Desktop;

namespace Quietstep.Tests.Desktop;

/// <summary>When the device will sound the frames it asks for, from requests that arrive late by varying amounts.</summary>
public class OutputClockTests
{
    const int Rate = 48000;
    const double TicksPerSecond = 1_000_000;

    [Fact]
    public void Late_and_back_to_back_requests_do_not_move_when_frames_sound()
    {
        var clock = new OutputClock(Rate, TicksPerSecond);
        var random = new Random(3);
        var start = 1_000_000L;
        var sounds = new List<(long Expected, long Given)>();
        for (var period = 0; period < 200; period++)
        {
            var due = start + period * 20_000L;
            // Most requests come within 0.2 ms; one in ten up to 8 ms late, and all of a busy spell 2 to 4 ms late.
            var late = period % 10 == 7 ? random.Next(2_000, 8_000) : period is >= 100 and < 140 ? random.Next(2_000, 4_000) : random.Next(0, 200);
            var arrived = due + late;
            // Each period asks for 960 frames in two parts, the second straight after the first.
            sounds.Add((due, clock.Request(arrived, 480)));
            clock.Done(arrived + 50);
            sounds.Add((due + 10_000, clock.Request(arrived + 60, 480)));
            clock.Done(arrived + 100);
        }
        // Past the first periods, every part sounds where the steady device puts it, within the usual lateness.
        Assert.All(sounds.Skip(40), s => Assert.InRange(s.Given - s.Expected, 0, 200));
    }

    [Fact]
    public void A_device_that_fell_behind_is_followed_within_a_few_periods()
    {
        var clock = new OutputClock(Rate, TicksPerSecond);
        var random = new Random(5);
        var start = 1_000_000L;
        var given = new List<long>();
        for (var period = 0; period < 300; period++)
        {
            // From period 200 on the device sounds everything 40 ms later than before: it ran dry for that long.
            var due = start + period * 20_000L + (period >= 200 ? 40_000 : 0);
            var arrived = due + random.Next(0, 200);
            given.Add(clock.Request(arrived, 960) - due);
            clock.Done(arrived + 50);
        }
        Assert.All(given.Skip(20).Take(180), g => Assert.InRange(g, 0, 200));
        Assert.All(given.Skip(220), g => Assert.InRange(g, 0, 200));
    }
}
