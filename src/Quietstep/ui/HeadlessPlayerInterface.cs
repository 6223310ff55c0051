using Quietstep.Platform;
using Quietstep.Startup;

namespace Quietstep.UI;

/// <summary>The phone's screen router without a window: it records every screen it was asked to show.</summary>
public sealed class HeadlessPlayerInterface : IPlayerScreenRouter
{
    readonly ClientContext context;
    readonly List<ScreenVisit<PlayerPanel>> visits = new();

    public HeadlessPlayerInterface(ClientContext context) => this.context = context;

    public PlayerPanel CurrentPanel { get; private set; } = PlayerPanel.None;

    /// <summary>The continue action the name entry screen holds.</summary>
    public Action EnterNameContinueAction { get; private set; }

    /// <summary>Frame-clock time of the last touch; tests set it.</summary>
    public double LastPlayerInputTime = double.NegativeInfinity;

    public IReadOnlyList<ScreenVisit<PlayerPanel>> Visits => visits;

    /// <summary>Raised after each change of screen (not when the shown screen is asked for again).</summary>
    public event Action<ScreenVisit<PlayerPanel>> PanelChanged;

    public void EnablePanel(PlayerPanel panel, Action continueAction = null)
    {
        if (panel == PlayerPanel.EnterName && continueAction != null) EnterNameContinueAction = continueAction;
        if (panel == CurrentPanel) return;
        CurrentPanel = panel;
        var visit = new ScreenVisit<PlayerPanel>(panel, NTPTime.Of(context).now, context.FrameClock.FrameCount);
        visits.Add(visit);
        PanelChanged?.Invoke(visit);
    }

    public bool HasRecentInput(float recent) => context.FrameClock.Time - LastPlayerInputTime < recent;
}
