using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>
/// The accelerometer of a desktop: gravity, plus the mouse's movement while the right button
/// is held, a fast flick of the mouse counting as a few g.
/// </summary>
sealed class MouseMotionSensor : IMotionSensor
{
    /// <summary>Mouse speed, in pixels per second, that reads as one g.</summary>
    public const float PixelsPerSecondPerG = 1500f;

    static readonly Vector3 Gravity = new(0, 0, -1);
    static readonly AccelerationEvent[] noEvents = Array.Empty<AccelerationEvent>();

    public Vector3 Acceleration { get; private set; } = Gravity;
    public IReadOnlyList<AccelerationEvent> EventsSinceLastFrame => noEvents;

    public void Take(WindowInputFrame frame, float deltaTime)
    {
        if (!frame.RightDown || deltaTime <= 0)
        {
            Acceleration = Gravity;
            return;
        }
        var velocity = frame.MouseDelta / deltaTime / PixelsPerSecondPerG;
        // Screen y grows downwards; the device's y grows upwards.
        Acceleration = Gravity + new Vector3(velocity.X, -velocity.Y, 0);
    }
}
