/*
 * Builds the big screen's screens up front, keeps them hidden in the root's safe area and shows
 * one at a time through EnablePanel. The constructor has Create make a screen for each panel, adds
 * the popup overlay after them, and registers the router, the popup and the lobby in the client's
 * context. Opening the popup limits keys to its own buttons, and closing it lifts the limit.
 * Building and switching run inside the client's context, which screens rely on when they read
 * ClientContext.Current.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>The big screen's screen router: every screen and the popup overlay; one screen at a time.</summary>
public sealed class SpectatorInterface : ISpectatorScreenRouter
{
    public const float Width = 1920, Height = 1080;

    readonly ClientContext context;
    /// <summary>
    /// Filled only by the constructor, with one entry for every panel but None.
    /// </summary>
    readonly Dictionary<SpectatorPanel, Element> screens = new();

    public SpectatorInterface(ClientContext context, UIRoot root, Func<IGameClientManager> client = null)
    {
        this.context = context;
        Root = root;
        // The in-game screens show this client's party.
        client ??= new Func<IGameClientManager>(() => context.Get<GameClientManager>());
        using var _ = context.Enter();
        foreach (var panel in Enum.GetValues<SpectatorPanel>())
        {
            // None stands for no screen at all, and Create would throw for it.
            if (panel == SpectatorPanel.None) continue;
            var screen = Create(panel, client);
            // Set before the screen joins the root, so it is not visible there until EnablePanel
            // picks it.
            screen.Visible = false;
            screens[panel] = root.SafeArea.Add(screen);
        }
        OverlayPopup = root.SafeArea.Add(new OverlayPopupSpectator());
        // While a popup is open only its own key buttons answer keys.
        OverlayPopup.Shown += () => SetKeyButtonsOverlayOnly(true);
        OverlayPopup.Hidden += () => SetKeyButtonsOverlayOnly(false);
        context.Set<ISpectatorScreenRouter>(this);
        context.Set<ISpectatorPopups>(OverlayPopup);
        // Lobby is looked up among the finished screens, so this must come after the loop; earlier
        // it would be null.
        context.Set<ISpectatorLobbyState>(Lobby);
    }

    public UIRoot Root { get; }
    public OverlayPopupSpectator OverlayPopup { get; }
    public SpectatorPanel CurrentPanel { get; private set; } = SpectatorPanel.None;
    public IReadOnlyDictionary<SpectatorPanel, Element> Screens => screens;
    public Element Screen(SpectatorPanel panel) => screens.GetValueOrDefault(panel);
    /// <summary>
    /// Searches by type, so a type used for two panels could be found for only one of them. Gives
    /// null while the screen is not built yet.
    /// </summary>
    public T Screen<T>() where T : Element => screens.Values.OfType<T>().FirstOrDefault();
    public PanelRevealSpectator Reveal => Screen<PanelRevealSpectator>();

    /// <summary>The lobby state the spectator manager talks to; each host registers it with its client.</summary>
    public PanelLobbySpectator Lobby => Screen<PanelLobbySpectator>();

    /// <summary>
    /// Title and Join receive functions because screens are made one by one: the join screen may
    /// not be stored yet, and OverlayPopup is still null, hence the null check in its test. A new
    /// SpectatorPanel value needs an arm here, or the constructor throws.
    /// </summary>
    Element Create(SpectatorPanel panel, Func<IGameClientManager> client) => panel switch
    {
        SpectatorPanel.Loading => new PanelLoadingSpectator(),
        SpectatorPanel.Introduction => new PanelIntroductionSpectator(context),
        SpectatorPanel.Title => new PanelTitleSpectator(context, Screen<PanelJoinGameSpectator>),
        SpectatorPanel.Join => new PanelJoinGameSpectator(context, () => OverlayPopup?.IsShown == true),
        SpectatorPanel.GameCode => new PanelGameCodeSpectator(context),
        SpectatorPanel.Lobby => new PanelLobbySpectator(context),
        SpectatorPanel.Credits => new PanelCreditsSpectator(context),
        SpectatorPanel.WaitBeforeGame => new PanelWaitBeforeGame(Width, PanelInGameDescription.ForSpectator()),
        SpectatorPanel.GameModeObjective => new PanelGameModeObjectiveSpectator(client),
        SpectatorPanel.RoundObjective => new PanelRoundObjectiveSpectator(client),
        SpectatorPanel.Countdown => new PanelCountdownSpectator(client),
        SpectatorPanel.Dance => new PanelDanceSpectator(client),
        SpectatorPanel.RevealCountdown => new PanelRevealCountdownSpectator(client),
        SpectatorPanel.Reveal => new PanelRevealSpectator(client),
        _ => throw new ArgumentOutOfRangeException(nameof(panel), panel, "The big screen has no screen for this panel."),
    };

    void SetKeyButtonsOverlayOnly(bool overlayOnly)
    {
        // The popup's events can be raised outside this client's context, so it is entered before
        // the flag is set.
        using var _ = context.Enter();
        DesktopKeyButton.DisableNonOverlayKeyButtons = overlayOnly;
    }

    /// <summary>Shows that screen and hides every other one, in screen order.</summary>
    public void EnablePanel(SpectatorPanel panel)
    {
        using var _ = context.Enter();
        // Goes in panel order, not hiding first: a switch to an earlier panel makes it visible
        // before the old one is hidden. None matches no entry and so hides every screen.
        foreach (var (p, screen) in screens.OrderBy(s => s.Key)) screen.Visible = p == panel;
        if (panel != CurrentPanel) Log.Info("Screen: " + panel);
        // Assigned last, so the comparison above still sees the old panel and enabling the same
        // panel twice logs once.
        CurrentPanel = panel;
    }
}
