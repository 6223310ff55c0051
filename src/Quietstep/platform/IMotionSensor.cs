using System.Numerics;

namespace Quietstep.Platform;

/// <summary>One accelerometer reading and the time span it covers.</summary>
public readonly record struct AccelerationEvent(Vector3 Acceleration, float DeltaTime);

/// <summary>The accelerometer, in units of standard gravity.</summary>
public interface IMotionSensor
{
    Vector3 Acceleration { get; }

    /// <summary>Individual readings delivered since the last frame; empty when the device only reports the current value.</summary>
    IReadOnlyList<AccelerationEvent> EventsSinceLastFrame { get; }
}

/// <summary>A sensor whose reading is set by code: a still phone lying flat by default.</summary>
public sealed class HeadlessMotionSensor : IMotionSensor
{
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public List<AccelerationEvent> Events { get; } = new();
    public IReadOnlyList<AccelerationEvent> EventsSinceLastFrame => Events;
}
