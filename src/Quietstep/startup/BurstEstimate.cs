namespace Quietstep.Startup;

/// <summary>
/// The server's clock from every exchange of one burst. Each answer bounds how far the server's
/// clock is from the real-time clock: the server stamped it after the request left and before the
/// answer arrived. The bounds of the whole burst overlap more tightly than any one exchange's,
/// because the quickest way there and the quickest way back are often different exchanges; the
/// estimate is the middle of that overlap, and its width counts as the round trip. Both clocks must
/// not drift apart measurably within the burst (a couple of seconds).
/// </summary>
static class BurstEstimate
{
    /// <summary>
    /// One answer equivalent to the burst: its transmit time read half its round trip before it
    /// arrived gives the estimate. Answers that cannot all be true of one steady server clock (no
    /// overlap: a server clock that stepped or stands still) give the tightest exchange instead,
    /// ties going to the later one.
    /// </summary>
    public static SntpSample Combine(IReadOnlyList<SntpSample> samples)
    {
        if (samples.Count == 0) throw new ArgumentException("A burst has at least one answer.", nameof(samples));
        var reference = samples[0].Time;
        // Offsets in seconds of the server clock past (reference + real-time clock).
        var lowest = double.NegativeInfinity;
        var highest = double.PositiveInfinity;
        var tightest = samples[0];
        foreach (var s in samples)
        {
            var server = (s.Time - reference).Ticks / (double)TimeSpan.TicksPerSecond;
            lowest = Math.Max(lowest, server - s.AnsweredAt);
            highest = Math.Min(highest, server - s.SentAt);
            if (s.Roundtrip <= tightest.Roundtrip + 1e-6) tightest = s;
        }
        var width = highest - lowest;
        if (!(width > 0)) return tightest;

        var offset = (lowest + highest) / 2;
        var answeredAt = samples[^1].AnsweredAt;
        var time = reference.AddTicks((long)Math.Round((offset + answeredAt - width / 2) * TimeSpan.TicksPerSecond));
        return new SntpSample(time, answeredAt - width, answeredAt);
    }
}
