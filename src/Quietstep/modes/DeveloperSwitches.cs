using Quietstep.Platform;

namespace Quietstep.Modes;

/// <summary>The developer simulator's switches that the Games read; one set per client.</summary>
public sealed class DeveloperSwitches
{
    /// <summary>Two rounds of five-second dances, no long introductions.</summary>
    public bool ShortenRounds;

    public static DeveloperSwitches Current => Of(ClientContext.Current);

    public static DeveloperSwitches Of(ClientContext context) => context.GetOrCreate(() => new DeveloperSwitches());
}
