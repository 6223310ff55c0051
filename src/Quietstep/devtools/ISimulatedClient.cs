using Quietstep.Startup.Sequence;
using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Startup;

namespace Quietstep.DevTools;

/// <summary>One client the simulator drives: a phone or the big screen in the shared window.</summary>
public interface ISimulatedClient
{
    string Name { get; }
    ClientContext Context { get; }
    bool IsSpectator { get; }

    /// <summary>The active client is heard and seen; the others are muted and, when asked, masked.</summary>
    void SetActive(bool active, bool mask);
}

public static class SimulatedClientExtensions
{
    public static GameClientManager Manager(this ISimulatedClient client) =>
        client.IsSpectator ? SpectatorManager.Of(client.Context) : PlayerManager.Of(client.Context);

    public static bool IsLoaded(this ISimulatedClient client) => StartupSequence.Of(client.Context).CompletedLoading;

    public static void Do(this ISimulatedClient client, Action action)
    {
        using var _ = client.Context.Enter();
        action();
    }
}
