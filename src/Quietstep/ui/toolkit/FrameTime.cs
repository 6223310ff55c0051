namespace Quietstep.UI.Toolkit;

/// <summary>The application's run time of this frame and the duration of the frame, in seconds.</summary>
public readonly record struct FrameTime(double Time, float DeltaTime);
