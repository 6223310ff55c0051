using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;
using static Quietstep.Client.StatusBarControlleriOS;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The phone's screen router: it holds every screen and overlay, and <see cref="EnablePanel"/> is
/// the one way to change screen. It also notes the last touch and watches for the developer
/// overlay's gesture.
/// </summary>
public sealed class PlayerInterface : IPlayerScreenRouter
{
    public const float Width = 1080, Height = 1920;

    static readonly PlayerPanel[] DarkBar =
    {
        PlayerPanel.EnterName, PlayerPanel.Title, PlayerPanel.Plan, PlayerPanel.PreviewContent, PlayerPanel.SeasonalPacks, PlayerPanel.Join,
        PlayerPanel.GameCode, PlayerPanel.HeadphoneSetup, PlayerPanel.GameMode, PlayerPanel.MusicPack, PlayerPanel.WaitBeforeGame,
        PlayerPanel.RoundObjective, PlayerPanel.GameModeObjective, PlayerPanel.DownloadedPacks, PlayerPanel.Credits,
        PlayerPanel.ServerAddress,
    };
    static readonly PlayerPanel[] LightBar =
    {
        PlayerPanel.Loading, PlayerPanel.Introduction, PlayerPanel.SeasonalPack, PlayerPanel.Lobby, PlayerPanel.MidgameLobby,
        PlayerPanel.Dance, PlayerPanel.RevealCountdown,
    };
    static readonly PlayerPanel[] OwnBar = { PlayerPanel.PreviewGame, PlayerPanel.Countdown, PlayerPanel.Reveal };

    readonly ClientContext context;
    readonly Dictionary<PlayerPanel, Element> screens = new();

    /// <summary>Application run time (frame clock) of the last frame with a touch down or a key held.</summary>
    public double lastPlayerInputTime = double.NegativeInfinity;

    public PlayerInterface(ClientContext context, UIRoot root, bool? isDesktop = null, Func<IGameClientManager> client = null)
    {
        this.context = context;
        Root = root;
        IsDesktop = isDesktop ?? ApplicationManager.isDesktop;
        // The in-game screens show this client's party.
        client ??= new Func<IGameClientManager>(() => context.Get<GameClientManager>());
        using var _ = context.Enter();
        foreach (var panel in Enum.GetValues<PlayerPanel>())
        {
            if (panel == PlayerPanel.None) continue;
            var screen = Create(panel, client);
            screen.Visible = false;
            screens[panel] = root.SafeArea.Add(screen);
        }
        OverlayPlayerMessage = root.SafeArea.Add(new OverlayPlayerMessage(context));
        OverlayTooltips = root.SafeArea.Add(new OverlayTooltips(context) { StatusVisible = shown => Lobby.SetTooltipMode(!shown) });
        OverlayPopup = root.SafeArea.Add(new OverlayPopupPlayer(() => (context.Get<GameClientManager>() as IPlayerManager)?.PlayerAudio));
        OverlayPopup.PopupOpened += OverlayTooltips.CloseTooltip;
        OverlayPlayerMessage.Opening += OverlayTooltips.CloseTooltip;
        LobbyState = new PlayerLobbyState(this);
        OverlayDebug = root.SafeArea.Add(new OverlayDebug(context, Screen<PanelJoinGamePlayer>));
        root.Add(new InputWatcher(this));
        WireBackKey(root);
        context.Set<IPlayerScreenRouter>(this);
        context.Set<IPlayerPopups>(OverlayPopup);
        context.Set<IPlayerLobbyState>(LobbyState);
    }

    public UIRoot Root { get; }
    public bool IsDesktop { get; }
    public OverlayPopupPlayer OverlayPopup { get; }
    public OverlayDebug OverlayDebug { get; }
    public OverlayPlayerMessage OverlayPlayerMessage { get; }
    public OverlayTooltips OverlayTooltips { get; }

    /// <summary>The lobby state the player manager talks to; each host registers it with its client.</summary>
    public PlayerLobbyState LobbyState { get; }
    public PlayerPanel CurrentPanel { get; private set; } = PlayerPanel.None;

    /// <summary>What the name entry screen runs when a name is confirmed.</summary>
    public Action EnterNameContinueAction { get; private set; }

    public IReadOnlyDictionary<PlayerPanel, Element> Screens => screens;
    public Element Screen(PlayerPanel panel) => screens.GetValueOrDefault(panel);
    public T Screen<T>() where T : Element => screens.Values.OfType<T>().FirstOrDefault();

    public PanelLobbyPlayer Lobby => Screen<PanelLobbyPlayer>();
    public PanelCountdownPlayer Countdown => Screen<PanelCountdownPlayer>();
    public PanelDancePlayer Dance => Screen<PanelDancePlayer>();
    public PanelRevealPlayer Reveal => Screen<PanelRevealPlayer>();

    Element Create(PlayerPanel panel, Func<IGameClientManager> client) => panel switch
    {
        PlayerPanel.Loading => new PanelLoadingPlayer(),
        PlayerPanel.Introduction => new PanelIntroductionPlayer(context),
        PlayerPanel.Title => new PanelTitlePlayer(context),
        PlayerPanel.Plan => new PanelPlan(context),
        PlayerPanel.EnterName => new PanelEnterName(context),
        PlayerPanel.Join => new PanelJoinGamePlayer(context),
        PlayerPanel.GameCode => new PanelGameCodePlayer(context),
        PlayerPanel.HeadphoneSetup => new PanelHeadphoneSetup(context),
        PlayerPanel.SeasonalPack => new PanelSeasonalPack(context),
        PlayerPanel.SeasonalPacks => new PanelSeasonalPacks(context),
        PlayerPanel.PreviewContent => new PanelPreviewContent(context),
        PlayerPanel.PreviewGame => new PanelPreviewGame(context),
        PlayerPanel.GameMode => new PanelGameModeSelect(context),
        PlayerPanel.MusicPack => new PanelMusicSelect(context),
        // The overlays are made after the screens; the lobby reaches them when it needs them.
        PlayerPanel.Lobby => new PanelLobbyPlayer(context, () => OverlayTooltips, () => OverlayPlayerMessage),
        PlayerPanel.MidgameLobby => new PanelMidgameLobby(client),
        PlayerPanel.WaitBeforeGame => new PanelWaitBeforeGame(Width, PanelInGameDescription.ForPlayer()),
        PlayerPanel.GameModeObjective => new PanelGameModeObjectivePlayer(client),
        PlayerPanel.RoundObjective => new PanelRoundObjectivePlayer(client),
        PlayerPanel.Countdown => new PanelCountdownPlayer(client),
        PlayerPanel.Dance => new PanelDancePlayer(client),
        PlayerPanel.RevealCountdown => new PanelRevealCountdownPlayer(client),
        PlayerPanel.Reveal => new PanelRevealPlayer(client),
        PlayerPanel.DownloadedPacks => new PanelDownloadedPacks(context),
        PlayerPanel.Credits => new PanelCreditsPlayer(context),
        PlayerPanel.ServerAddress => new PanelServerAddress(context),
        _ => throw new ArgumentOutOfRangeException(nameof(panel), panel, "The phone has no screen for this panel."),
    };

    public void EnablePanel(PlayerPanel panel, Action continueAction = null) =>
        EnablePanels(panel == PlayerPanel.None ? Array.Empty<PlayerPanel>() : new[] { panel }, continueAction);

    /// <summary>Shows exactly the screens named, hides every other one in screen order, then sets the status bar.</summary>
    public void EnablePanels(IReadOnlyCollection<PlayerPanel> shown, Action continueAction = null)
    {
        using var _ = context.Enter();
        if (shown.Contains(PlayerPanel.EnterName) && continueAction != null)
        {
            EnterNameContinueAction = continueAction;
            Screen<PanelEnterName>()?.SetContinueAction(continueAction);
        }
        foreach (var (panel, screen) in screens.OrderBy(s => s.Key)) screen.Visible = shown.Contains(panel);
        var next = shown.Count == 0 ? PlayerPanel.None : shown.Min();
        if (next != CurrentPanel) Log.Info("Screen: " + next);
        CurrentPanel = next;

        var bar = PlayerStatusBar.Of(context);
        if (shown.Any(DarkBar.Contains)) bar.Set(StatusBarStyle.Dark);
        else if (shown.Any(LightBar.Contains)) bar.Set(StatusBarStyle.Light);
        else if (!shown.Any(OwnBar.Contains)) bar.Set(StatusBarStyle.Off);
    }

    /// <summary>
    /// The back key reaches the shown screen's Back while no overlay is open, and the popup
    /// overlay's Back (which overrides the check) while a popup is shown. Escape is the back key
    /// unless the host gave the client another.
    /// </summary>
    void WireBackKey(UIRoot root)
    {
        if (context.Get<IBackKeyInput>() == null) context.Set<IBackKeyInput>(new EscapeBackKey(() => root.Input));
        AndroidBackButton.SetOverlayCheck(context, () => OverlayPopup.IsShown || OverlayDebug.IsShown);
        var popupBack = new AndroidBackButton(context, OverlayPopup.ButtonBack) { OverrideOverlayCheck = true };
        OverlayPopup.Shown += popupBack.Enable;
        OverlayPopup.Hidden += popupBack.Disable;
    }

    public bool HasRecentInput(float recent) => context.FrameClock.Time - lastPlayerInputTime < recent;

    /// <summary>Whether this frame's touches make the developer gesture of a phone.</summary>
    public static bool IsDeveloperGesture(IReadOnlyList<Touch> touches, float width, float height)
    {
        if (touches.Count < 2 || touches[1].Phase != TouchPhase.Began) return false;
        // Measured from the bottom, as the gesture is described: the top fifth is above 0.8.
        bool Top(Touch t) => 1 - t.Position.Y / height > 0.8f;
        return Top(touches[0]) && Top(touches[1]) && touches[0].Position.X / width > 0.7f && touches[1].Position.X / width < 0.3f;
    }

    void WatchInput(IInput input)
    {
        if (input == null) return;
        if (input.Touches.Any(t => t.Phase != TouchPhase.Ended) || input.IsAnyKeyHeld) lastPlayerInputTime = context.FrameClock.Time;
        var gesture = IsDesktop
            ? input.WasKeyPressed(Key.Slash)
            : IsDeveloperGesture(input.Touches, Root.Rect.Width, Root.Rect.Height);
        if (gesture) OverlayDebug.Toggle();
    }

    /// <summary>Runs the router's own frame step inside the interface's frame.</summary>
    sealed class InputWatcher : Element
    {
        readonly PlayerInterface router;

        public InputWatcher(PlayerInterface router) : base("PlayerInterfaceInput")
        {
            this.router = router;
            Layout = Layout.Sized(0, 0);
        }

        protected internal override void Update(FrameTime frame) => router.WatchInput(Root?.Input);
    }
}
