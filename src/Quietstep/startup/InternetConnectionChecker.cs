using Quietstep.Platform;

namespace Quietstep.Startup;

// Placeholder with the members other parts call; the connectivity checker replaces its body.
public sealed class InternetConnectionChecker
{
    public static InternetConnectionChecker instance => ClientContext.Current.GetOrCreate(() => new InternetConnectionChecker());

    public event Action OnDisconnected;
    public event Action OnReconnected;

    public bool isConnected => true;

    public void RegisterResponse() { }

    internal void RaiseForTests(bool connected)
    {
        if (connected) OnReconnected?.Invoke(); else OnDisconnected?.Invoke();
    }
}
