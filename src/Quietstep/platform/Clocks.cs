namespace Quietstep.Platform;

/// <summary>Seconds since start as of the beginning of the current frame.</summary>
public interface IFrameClock
{
    double Time { get; }
    double DeltaTime { get; }
    long FrameCount { get; }
}

/// <summary>Seconds since start, advancing between frames too.</summary>
public interface IRealTimeClock
{
    double RealtimeSinceStartup { get; }
}

/// <summary>A frame clock that latches its time when a frame begins.</summary>
public interface IFrameDriven
{
    void BeginFrame();
}
