using System.Runtime.InteropServices;

namespace Quietstep.Platform;

/// <summary>
/// Sleeps below the millisecond where the system allows it (Linux and macOS, through the C
/// library's usleep; waking some tens of microseconds late), in whole milliseconds elsewhere.
/// Frame pacing needs it: a whole-millisecond sleep ends up to a millisecond off the frame's
/// boundary, and spinning the rest burns the processor the frames are measured by.
/// </summary>
public static class PreciseSleep
{
    [DllImport("libc", EntryPoint = "usleep")]
    static extern int MicroSleep(uint microseconds);

    public static void For(TimeSpan time)
    {
        if (time <= TimeSpan.Zero) return;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // usleep takes at most a second.
            var left = time.Ticks / 10;
            while (left > 0)
            {
                var step = (uint)Math.Min(left, 999_999);
                MicroSleep(step);
                left -= step;
            }
        }
        else Thread.Sleep(time);
    }
}
