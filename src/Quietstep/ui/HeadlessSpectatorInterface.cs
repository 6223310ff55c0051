/*
 * Keeps the big screen's current panel and a log of its changes, each stamped with network time
 * and frame count from the client context.
 */
using Quietstep.Platform;
using Quietstep.Startup;

namespace Quietstep.UI;

/// <summary>The big screen's router without a window: it records every screen it was asked to show.</summary>
public sealed class HeadlessSpectatorInterface : ISpectatorScreenRouter
{
    readonly ClientContext context;
    readonly List<ScreenVisit<SpectatorPanel>> visits = new();

    public HeadlessSpectatorInterface(ClientContext context) => this.context = context;

    public SpectatorPanel CurrentPanel { get; private set; } = SpectatorPanel.None;

    public IReadOnlyList<ScreenVisit<SpectatorPanel>> Visits => visits;

    public event Action<ScreenVisit<SpectatorPanel>> PanelChanged;

    public void EnablePanel(SpectatorPanel panel)
    {
        // Asking for the shown panel again, or for None before the first, adds no visit and raises
        // no event.
        if (panel == CurrentPanel) return;
        // Set before the event is raised, so handlers already read the new panel.
        CurrentPanel = panel;
        var visit = new ScreenVisit<SpectatorPanel>(panel, NTPTime.Of(context).now, context.FrameClock.FrameCount);
        visits.Add(visit);
        PanelChanged?.Invoke(visit);
    }
}
