namespace Quietstep.Platform;

/// <summary>
/// Whether the device has any network path at all. A client without one set counts as
/// reachable: the connectivity probes decide whether anything answers.
/// </summary>
public interface IInternetReachability
{
    bool IsReachable { get; }
}
