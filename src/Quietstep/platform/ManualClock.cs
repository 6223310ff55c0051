namespace Quietstep.Platform;

/// <summary>
/// A clock that only moves when told to: frame, real-time and device clocks of a headless
/// client in tests. The device clock can be skewed against real time.
/// </summary>
public sealed class ManualClock : IFrameClock, IRealTimeClock, IDeviceClock, IFrameDriven
{
    readonly object gate = new();
    double realtime;
    double frameTime;
    double previousFrameTime;
    long frames;

    public ManualClock(DateTime? deviceStart = null)
    {
        DeviceStart = deviceStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>What the device clock reads at real time zero.</summary>
    public DateTime DeviceStart { get; set; }

    public double Time { get { lock (gate) return frameTime; } }
    public double DeltaTime { get { lock (gate) return frameTime - previousFrameTime; } }
    public long FrameCount { get { lock (gate) return frames; } }
    public double RealtimeSinceStartup { get { lock (gate) return realtime; } }
    public DateTime UtcNow { get { lock (gate) return DeviceStart.AddTicks((long)Math.Round(realtime * TimeSpan.TicksPerSecond)); } }

    /// <summary>Moves real time on; the frame clock follows at the next frame.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        lock (gate) realtime += seconds;
    }

    public void BeginFrame()
    {
        lock (gate)
        {
            previousFrameTime = frameTime;
            frameTime = realtime;
            frames++;
        }
    }
}
