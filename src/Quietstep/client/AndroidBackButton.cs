using Quietstep.Platform;

namespace Quietstep.Client;

/// <summary>
/// A phone screen's reaction to the back key (Escape on the desktop). Enabled listeners of one
/// client share a list; with several enabled, only those that override the overlay check act.
/// </summary>
public sealed class AndroidBackButton
{
    readonly ClientContext client;
    bool enabled;
    bool skipOneFrame;

    /// <summary>A listener of that client's screens.</summary>
    public AndroidBackButton(ClientContext client, Action onBack = null)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        OnBack = onBack;
    }

    /// <summary>The enabled listeners of the current client.</summary>
    public static List<AndroidBackButton> currentListeners => Listeners.Of(ClientContext.Current).list;

    /// <summary>The client whose screen this listener belongs to.</summary>
    public ClientContext Client => client;

    public Action OnBack;
    public bool OverrideOverlayCheck;

    /// <summary>Click of an optional button that the back key also presses.</summary>
    public Action OptionsButton;

    public bool IsEnabled => enabled;

    /// <summary>
    /// Tells the listeners of the current client whether any overlay is open (popup, player
    /// message, tooltips, developer overlay); a lone listener does not act while one is.
    /// </summary>
    public static void SetOverlayCheck(Func<bool> anyOverlayOpen) => SetOverlayCheck(ClientContext.Current, anyOverlayOpen);

    public static void SetOverlayCheck(ClientContext client, Func<bool> anyOverlayOpen) => Listeners.Of(client).anyOverlayOpen = anyOverlayOpen;

    public void Enable()
    {
        if (enabled) return;
        enabled = true;
        Listeners.Of(client).list.Add(this);
        client.OnUpdate += Update;
    }

    public void Disable()
    {
        if (!enabled) return;
        enabled = false;
        Listeners.Of(client).list.Remove(this);
        client.OnUpdate -= Update;
    }

    void Update()
    {
        if (!enabled) return;
        if (skipOneFrame)
        {
            skipOneFrame = false;
            return;
        }
        var backKey = client.Get<IBackKeyInput>();
        if (backKey == null || !backKey.BackReleasedThisFrame || !MayAct()) return;

        OnBack?.Invoke();
        OptionsButton?.Invoke();
        if (OverrideOverlayCheck)
        {
            foreach (var other in Listeners.Of(client).list)
                if (other != this) other.skipOneFrame = true;
        }
    }

    bool MayAct()
    {
        if (OverrideOverlayCheck) return true;
        var listeners = Listeners.Of(client);
        return listeners.list.Count == 1 && !(listeners.anyOverlayOpen?.Invoke() ?? false);
    }

    sealed class Listeners
    {
        public readonly List<AndroidBackButton> list = new(2);
        public Func<bool> anyOverlayOpen;

        public static Listeners Of(ClientContext client) => client.GetOrCreate(() => new Listeners());
    }
}
