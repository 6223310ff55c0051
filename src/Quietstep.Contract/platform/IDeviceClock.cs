namespace Quietstep.Platform;

/// <summary>The device's own UTC clock, which may be wrong by any amount.</summary>
public interface IDeviceClock
{
    DateTime UtcNow { get; }
}
