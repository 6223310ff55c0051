namespace Quietstep.Desktop;

/// <summary>
/// When the frames handed to the audio device will sound, on the monotonic clock, up to the
/// device's fixed latency. The device asks for frames at its own steady rate, but each request
/// reaches us a little late by a varying amount (scheduling, a loaded machine), and sometimes
/// several requests come back to back: so the instant of one request says little, while frames
/// counted since the start at the device's rate say a lot. The offset between the two is the
/// median of the recent requests that began a device period.
/// </summary>
sealed class OutputClock
{
    /// <summary>Requests closer together than this (in seconds) are parts of one device period.</summary>
    const double SamePeriodSeconds = 0.001;

    const int Kept = 63;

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
            offset = Median();
        }
        var sounds = (long)Math.Round(offset + frames * ticksPerSecond / rate);
        frames += requested;
        return sounds;
    }

    /// <summary>The request's work is done: the next one within a moment belongs to the same period.</summary>
    public void Done(long at) => lastEnd = at;

    double Median()
    {
        Array.Copy(offsets, sorted, count);
        Array.Sort(sorted, 0, count);
        return sorted[count / 2];
    }
}
