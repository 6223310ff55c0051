using System.Diagnostics;

namespace Quietstep.Platform;

/// <summary>The real clocks of this machine, with an optional skew of the device clock.</summary>
public sealed class SystemClock : IFrameClock, IRealTimeClock, IDeviceClock, IFrameDriven
{
    readonly Stopwatch sinceStart = Stopwatch.StartNew();
    double frameTime;
    double previousFrameTime;
    long frames;

    /// <summary>How far the device clock is off the true time, to stand in for a wrong phone clock.</summary>
    public TimeSpan DeviceSkew { get; set; }

    public double Time => Volatile.Read(ref frameTime);
    public double DeltaTime => frameTime - previousFrameTime;
    public long FrameCount => Interlocked.Read(ref frames);
    public double RealtimeSinceStartup => sinceStart.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow + DeviceSkew;

    public void BeginFrame()
    {
        previousFrameTime = frameTime;
        Volatile.Write(ref frameTime, RealtimeSinceStartup);
        Interlocked.Increment(ref frames);
    }
}
