namespace Quietstep.Desktop;

/// <summary>
/// When the frames handed to the audio device will sound, on the monotonic clock, up to the
/// device's fixed latency. The device asks for frames at its own steady rate, but each request
/// reaches us a little late by a varying amount (scheduling, a loaded machine), and sometimes
/// several requests come back to back: so the instant of one request says little, while frames
/// counted since the start at the device's rate say a lot. The offset between the two is a low
/// percentile of the recent requests that began a device period: lateness only ever adds to a
/// request's offset, while the rare early one (a device catching up) stays below the percentile.
/// When every request of the last few periods is well later than that, the device itself fell
/// behind (it ran dry while we were stalled, and what we hand it now sounds later): the estimate
/// starts again from those periods, so the voices jump back into place within a moment.
/// </summary>
sealed class OutputClock
{
    /// <summary>Requests closer together than this (in seconds) are parts of one device period.</summary>
    const double SamePeriodSeconds = 0.001;

    // About five seconds of periods: long enough that a busy spell does not move the estimate, short enough to follow a device clock that drifts.
    const int Kept = 255;

    const double Percentile = 0.1;

    /// <summary>Periods that must all be later than the estimate by <see cref="StepSeconds"/> before it moves to them at once.</summary>
    const int StepPeriods = 16;

    const double StepSeconds = 0.005;

    readonly int rate;
    readonly double ticksPerSecond;
    readonly double[] offsets = new double[Kept];
    readonly double[] sorted = new double[Kept];
    int count;
    int next;
    long frames;
    long lastEnd = long.MinValue;
    double offset;

    public OutputClock(int rate, double ticksPerSecond)
    {
        this.rate = rate;
        this.ticksPerSecond = ticksPerSecond;
    }

    /// <summary>
    /// A request for <paramref name="requested"/> frames arrived at <paramref name="arrived"/>:
    /// the instant (in ticks) its first frame sounds.
    /// </summary>
    public long Request(long arrived, int requested)
    {
        if (lastEnd == long.MinValue || arrived - lastEnd > SamePeriodSeconds * ticksPerSecond)
        {
            offsets[next] = arrived - frames * ticksPerSecond / rate;
            next = (next + 1) % Kept;
            if (count < Kept) count++;
            if (count >= StepPeriods && Recent() - offset > StepSeconds * ticksPerSecond) count = StepPeriods;
            offset = Low();
        }
        var sounds = (long)Math.Round(offset + frames * ticksPerSecond / rate);
        frames += requested;
        return sounds;
    }

    /// <summary>The request's work is done: the next one within a moment belongs to the same period.</summary>
    public void Done(long at) => lastEnd = at;

    /// <summary>The earliest offset of the last few periods.</summary>
    double Recent()
    {
        var earliest = double.MaxValue;
        for (var k = 1; k <= StepPeriods; k++) earliest = Math.Min(earliest, offsets[(next - k + Kept) % Kept]);
        return earliest;
    }

    /// <summary>The low percentile of the last <see cref="count"/> offsets.</summary>
    double Low()
    {
        for (var k = 0; k < count; k++) sorted[k] = offsets[(next - 1 - k + Kept) % Kept];
        Array.Sort(sorted, 0, count);
        return sorted[(int)(count * Percentile)];
    }
}
