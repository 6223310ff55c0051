namespace Quietstep.Platform;

/// <summary>
/// Reachability set by hand. A client given an unreachable one never asks for network time,
/// so its network clock stays on the device clock (tests that steer time with a ManualClock).
/// </summary>
public sealed class FixedInternetReachability : IInternetReachability
{
    public FixedInternetReachability(bool reachable) => IsReachable = reachable;

    public bool IsReachable { get; set; }
}
