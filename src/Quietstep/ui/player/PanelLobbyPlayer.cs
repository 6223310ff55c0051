/*
 * Keeps the lobby in step with the party by recomputing it rather than patching it. Manager events
 * lead to UpdateLobbyState, which collects a LobbyFacts snapshot, lets LobbyRules decide the ready
 * panel and the status, and writes the results to the labels. Events are attached only between
 * OnShown and OnHidden, so OnShown also refreshes everything once. What depends on time, the MC
 * cooldown and the delayed hints, is polled in Update. Options are changed through HostManager by
 * the MC alone, and the other phones see them read-only.
 */
using Quietstep.Music;
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The phone's lobby between games: the party's Game and Music Pack, the advanced options, the
/// players, a status line saying what the party waits for, the ready panel, taking the MC seat,
/// and the way out through the menu.
/// </summary>
public sealed class PanelLobbyPlayer : EntryScreenPlayer
{
    /// <summary>
    /// Preference keys of the one-time hints: 0 means the hint may still come, 1 that it is no
    /// longer needed. Changing a text would make the hint appear again for players who have seen
    /// it.
    /// </summary>
    public const string HasSeenReadyButton = "HasSeenReadyButton";
    public const string HasSeenGameModes = "HasSeenGameModes";
    public const string HasSeenMusicPacks = "HasSeenMusicPacks";

    /// <summary>
    /// The overlays are fetched when they are needed and not at construction, and callers allow for
    /// a null result.
    /// </summary>
    readonly Func<OverlayTooltips> tooltips;
    readonly Func<OverlayPlayerMessage> message;
    readonly EventSubscriptions subscriptions = new();

    public readonly Button GameButton, MusicPackButton;
    public readonly Label GameLabel, GameTicker, MusicPackLabel, MusicPackTicker;
    public readonly Button AdvancedOptionsButton;
    public readonly Label AdvancedOptionsSummary;
    public readonly Panel AdvancedOptionsPanel;
    public readonly Label AdvancedOptionsNote;
    public readonly Panel StatusBox;
    public readonly Label StatusText;
    public readonly Button NudgeAllButton;
    public readonly Button BecomeHostButton;
    public readonly Label BecomeHostCountdown;
    public readonly Button ReadyButton;
    public readonly Label ReadyText;
    public readonly ProgressFill DownloadFill;
    public readonly Button MenuButton;
    public readonly Panel Menu;
    public readonly PanelPlayerList PlayerList;
    /// <summary>
    /// Option buttons by name. RefreshAdvancedOptions looks them up with the same texts as the
    /// constructor uses, so a renamed button must be changed in both places.
    /// </summary>
    readonly Dictionary<string, Button> choices = new();

    /// <summary>
    /// The cooldown second last drawn; -1 means not worked out yet, which makes the next refresh
    /// draw whatever the value is.
    /// </summary>
    public int lastHostCooldownSecond = -1;
    public bool inBecomeHostCooldown;
    /// <summary>
    /// These two are not reset on showing, so the greeting and the next-game instructions play once
    /// in the life of this panel.
    /// </summary>
    public bool playedWelcomeAudio;
    public bool playedNextGameInstructionsAudio;
    /// <summary>
    /// The game count at the latest showing. A different count at the next one means a game was
    /// recorded in between.
    /// </summary>
    public int lastPlayedWelcomeAudioForGameHistory;
    /// <summary>
    /// True while a hint is waiting for showLobbyTooltipTime. Which hint it will be is decided only
    /// when the time comes.
    /// </summary>
    public bool showLobbyTooltipSoon;
    public DateTime showLobbyTooltipTime = DateTime.MinValue;
    /// <summary>
    /// The game count at which the music pack hint was last given, so that it does not come twice
    /// for the same count.
    /// </summary>
    public int showLobbyTooltipLastGameHistoryCount;
    /// <summary>
    /// Null until the first state is set, so that one is logged too.
    /// </summary>
    ReadyPanelState? loggedReadyState;
    int loggedFillTenth = -1;

    public PanelLobbyPlayer(ClientContext context, Func<OverlayTooltips> tooltips, Func<OverlayPlayerMessage> message) : base("PanelLobbyPlayer", context)
    {
        this.tooltips = tooltips;
        this.message = message;
        this.Background("LobbyBackground", "Sand");
        MenuButton = AddButton(this, "ButtonOpenMenu", "\u2261", ButtonOpenMenu, Layout.At(Anchor.TopLeft, 30, 30, 110, 90), "Dark");
        BecomeHostButton = AddButton(this, "ButtonBecomeHost", "Become MC", ButtonBecomeHost, Layout.At(Anchor.TopRight, -30, 30, 380, 90), "Witch");
        BecomeHostCountdown = BecomeHostButton.Text("BecomeHostCountdown", "", "Small", "Sand", Layout.At(Anchor.Right, -20, 0, 80, 60));

        GameButton = AddButton(this, "ButtonOpenGameModeSelect", "", ButtonOpenGameModeSelect, Layout.TopBand(150, 150, 30), "White");
        GameLabel = GameButton.Text("GameLabel", "Game", "Small", "Violet", Layout.TopBand(50, 10, 30));
        GameLabel.Align = TextAlign.Left;
        GameTicker = GameButton.Text("GameTicker", "", "Heading", "White", Layout.BottomBand(80, 10, 30));
        GameTicker.Align = TextAlign.Left;
        GameButton.WithSwatch("Dark");
        MusicPackButton = AddButton(this, "ButtonOpenMusicSelect", "", ButtonOpenMusicSelect, Layout.TopBand(150, 320, 30), "Dark");
        MusicPackLabel = MusicPackButton.Text("MusicPackLabel", "Music Pack", "Small", "Violet", Layout.TopBand(50, 10, 30));
        MusicPackLabel.Align = TextAlign.Left;
        MusicPackTicker = MusicPackButton.Text("MusicPackTicker", "", "Heading", "White", Layout.BottomBand(80, 10, 30));
        MusicPackTicker.Align = TextAlign.Left;
        AdvancedOptionsButton = AddButton(this, "ButtonOpenAdvancedOptions", "", ButtonOpenAdvancedOptions, Layout.TopBand(90, 490, 30), "Witch");
        AdvancedOptionsSummary = AdvancedOptionsButton.Label;

        PlayerList = Add(new PanelPlayerList(context).WithLayout(Layout.Fill(new Insets(30, 600, 30, 520))));

        StatusBox = Add(new Panel("LobbyStatus") { CornerRadius = 28 }.WithSwatch("Purple").WithLayout(Layout.BottomBand(200, 300, 30)));
        StatusText = StatusBox.Text("StatusText", "", "Body", "White", Layout.Fill(new Insets(30, 10, 30, 10)));
        NudgeAllButton = AddButton(StatusBox, "ButtonTickleAllUnready", "Nudge all", ButtonTickleAllUnready, Layout.At(Anchor.BottomRight, -20, -10, 260, 70), "Dark");

        ReadyButton = AddButton(this, "ButtonSetReady", "", ButtonSetReady, Layout.BottomBand(220, 50, 30), "Mint", "Dark");
        ReadyText = ReadyButton.Label;
        DownloadFill = ReadyButton.Add(new ProgressFill("DownloadFill").WithSwatch("Violet").WithLayout(Layout.BottomBand(16, 0)));

        AdvancedOptionsPanel = Add(new Panel("AdvancedOptionsPanel") { CornerRadius = 30, BlocksTouches = true }.WithSwatch("White").WithLayout(Layout.Fill(new Insets(30, 480, 30, 280))));
        var stack = AdvancedOptionsPanel.Add(new StackPanel("AdvancedOptionsList") { Spacing = 14 }.WithLayout(Layout.Fill(30)));
        // Builds one option row and registers both buttons in choices. The header label drops its
        // spaces and gains a suffix, "Round amount" becoming "RoundamountHeader", and
        // RefreshAdvancedOptions finds the headers by that suffix.
        void Pair(string header, string aName, string aText, Action a, string bName, string bText, Action b)
        {
            stack.Add(new Label(header.Replace(" ", "") + "Header", header).WithStyle("Small").WithSwatch("Dark").WithLayout(Layout.Sized(0, 60)));
            var row = stack.Add(new StackPanel(header.Replace(" ", "") + "Choices", StackDirection.Horizontal) { Spacing = 14 }.WithLayout(Layout.Sized(0, 100)));
            choices[aName] = AddButton(row, aName, aText, a, Layout.Sized(480, 0), "Sand", "Dark");
            choices[bName] = AddButton(row, bName, bText, b, Layout.Sized(480, 0), "Sand", "Dark");
        }
        Pair("Round amount", "ButtonSelectRoundAmountNormal", "Normal", () => SelectOption(h => h.SetAdvancedOptionMoreRounds(false)),
            "ButtonSelectRoundAmountMore", "More", () => SelectOption(h => h.SetAdvancedOptionMoreRounds(true)));
        Pair("Round length", "ButtonSelectRoundLengthNormal", "Normal", () => SelectOption(h => h.SetAdvancedOptionLongerRounds(false)),
            "ButtonSelectRoundLengthLong", "Long", () => SelectOption(h => h.SetAdvancedOptionLongerRounds(true)));
        // The wording is the reverse of the setting: "Always" turns SkipIntro off, "First time
        // only" turns it on.
        Pair("Explanations", "ButtonSelectExplainAlways", "Always", () => SelectOption(h => h.SetAdvancedOptionSkipIntro(false)),
            "ButtonSelectExplainFirstTime", "First time only", () => SelectOption(h => h.SetAdvancedOptionSkipIntro(true)));
        AdvancedOptionsNote = stack.Add(new Label("AdvancedOptionsNote", "Only the MC can change these options.").WithStyle("Small").WithSwatch("Leather").WithLayout(Layout.Sized(0, 60)));
        AddButton(stack, "ButtonCloseAdvancedOptions", "Close", ButtonCloseAdvancedOptions, Layout.Sized(0, 100), "Dark");
        AdvancedOptionsPanel.Visible = false;

        // The menu is not added to this panel. ButtonOpenMenu hands it to the popup overlay, which
        // opens it.
        Menu = new Panel("LobbyMenu") { Visible = false };
        AddButton(Menu, "ButtonChangeName", "Change name", ButtonChangeName, Layout.Sized(0, 110), "Witch");
        AddButton(Menu, "ButtonHeadphoneSetup", "Headphone setup", ButtonHeadphoneSetup, Layout.Sized(0, 110), "Witch");
        AddButton(Menu, "ButtonLeaveGame", "Leave party", () => Manager.ButtonLeaveGame(), Layout.Sized(0, 110), "Red", "Dark");
    }

    public ReadyPanelState ReadyState { get; private set; }
    public LobbyStatus Status { get; private set; }
    public bool TooltipMode { get; private set; }
    public IReadOnlyDictionary<string, Button> Choices => choices;

    /// <summary>
    /// Network time rather than the device clock, because the cooldown is measured against the host
    /// change time that Manager reports.
    /// </summary>
    DateTime Now => NTPTime.Of(Context).now;
    /// <summary>
    /// Null when the popups are of another kind; the menu and the MC's music pack question then do
    /// not open.
    /// </summary>
    OverlayPopupPlayer PopupOverlay => Popups as OverlayPopupPlayer;

    // ---- shown and hidden ----

    protected override void OnShown()
    {
        base.OnShown();
        Subscribe(true);
        ApplyMcLook();
        // Any pack other than musicpack0 proves that the choice of packs is known. This has to
        // come before PrepareLobbyHint, which would otherwise schedule the music pack hint.
        if (Manager.GetSelectedMusicPackMetadata() is { } pack && pack.PackId != "musicpack0") Context.Preferences.SetInt(HasSeenMusicPacks, 1);
        UpdateLobbyState();
        AdvancedOptionsPanel.Visible = false;
        RefreshAdvancedOptions();
        PrepareLobbyHint();
        PlayWelcomeVoice();
    }

    protected override void OnHidden()
    {
        Subscribe(false);
        base.OnHidden();
    }

    void Subscribe(bool on)
    {
        if (!on)
        {
            subscriptions.Release();
            return;
        }
        // The manager is kept in a local, so that the handlers are later removed from the same
        // object they were added to.
        var m = Manager;
        subscriptions.Attach(s =>
        {
            s.Add<Action<Player>>(OnPlayerChanged, h => m.PlayerJoined += h, h => m.PlayerJoined -= h);
            s.Add<Action<Player>>(OnPlayerChanged, h => m.PlayerLeft += h, h => m.PlayerLeft -= h);
            s.Add<Action<Player>>(OnPlayerChanged, h => m.PlayerStateChanged += h, h => m.PlayerStateChanged -= h);
            s.Add<Action<string, string>>(OnHostChanged, h => m.HostChanged += h, h => m.HostChanged -= h);
            s.Add<Action<string>>(OnMusicPackChanged, h => m.SelectedMusicPackChanged += h, h => m.SelectedMusicPackChanged -= h);
            s.Add<Action<GameMode>>(OnGameModeChanged, h => m.SelectedGameModeChanged += h, h => m.SelectedGameModeChanged -= h);
            s.Add<Action<bool>>(OnAdvancedOptionChanged, h => m.AdvancedOptionRoundAmountChanged += h, h => m.AdvancedOptionRoundAmountChanged -= h);
            s.Add<Action<bool>>(OnAdvancedOptionChanged, h => m.AdvancedOptionRoundLengthChanged += h, h => m.AdvancedOptionRoundLengthChanged -= h);
            s.Add<Action<bool>>(OnAdvancedOptionChanged, h => m.AdvancedOptionSkipIntroChanged += h, h => m.AdvancedOptionSkipIntroChanged -= h);
        });
    }

    void OnPlayerChanged(Player p) => UpdateLobbyState();
    void OnGameModeChanged(GameMode mode) => UpdateLobbyState();
    void OnAdvancedOptionChanged(bool value) => RefreshAdvancedOptions();

    void OnMusicPackChanged(string packId)
    {
        if (packId != "musicpack0") Context.Preferences.SetInt(HasSeenMusicPacks, 1);
        UpdateLobbyState();
    }

    void OnHostChanged(string oldId, string newId)
    {
        // A new MC changes more than colours: ShownOptions reads from another source for the MC,
        // so the options are drawn again too.
        ApplyMcLook();
        RefreshAdvancedOptions();
    }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        // Checked each frame only while the cooldown runs or is unknown. Once it reaches 0 the
        // polling rests until ApplyMcLook sets -1 again.
        if (inBecomeHostCooldown || lastHostCooldownSecond < 0) RefreshBecomeHostCooldown();
        if (showLobbyTooltipSoon && Now > showLobbyTooltipTime) ShowLobbyHint();
    }

    // ---- the look and the state ----

    void ApplyMcLook()
    {
        var mc = Manager.IsHost();
        var (label, circle) = mc ? ("Mint", "Pine") : ("Violet", "Witch");
        GameLabel.WithSwatch(label);
        MusicPackLabel.WithSwatch(label);
        AdvancedOptionsButton.WithSwatch(circle);
        BecomeHostButton.Visible = !mc;
        Manager.Lobby.SetEndGameButtonUsable(mc);
        // Forgets the drawn second, so the refresh below cannot return early with the countdown of
        // the previous MC still showing.
        lastHostCooldownSecond = -1;
        RefreshBecomeHostCooldown();
        UpdateLobbyState();
    }

    /// <summary>Facts of this moment, with names escaped for the rich-text labels.</summary>
    public LobbyFacts Facts()
    {
        // The context stays entered until the method returns, covering lookups such as
        // GameModeInstance.Current that are given no context.
        using var _ = Context.Enter();
        var m = Manager;
        var me = m.MyPlayer;
        var ownId = m.GetGameClientId();
        var mode = GameModeInstance.Current;
        var pack = m.GetSelectedMusicPackMetadata();
        // This phone's own player is left out, so the lists of others never name the person
        // reading them.
        var others = m.GetAllPlayers().Where(p => p.Id != ownId).ToList();
        var host = m.GetHostPlayer();
        // Missing data gives quiet defaults: without an own player, Downloading, Loading and Ready
        // are false, and without a pack neither pack problem is set. UnreadyMcName is null when
        // there is no MC, when this phone is the MC, or when the MC is ready.
        return new LobbyFacts
        {
            PlayerCount = m.GetPlayerCount(),
            MinPlayers = mode.MinimumPlayers,
            MaxPlayers = mode.MaximumPlayers,
            IsMc = m.IsHost(),
            Generating = m.IsHost() && m.HostManager.IsGeneratingRounds(),
            Downloading = me?.Downloading == true,
            Loading = me?.Loading == true,
            Ready = me?.ReadyToPlay == true,
            PackIncompatible = pack != null && !pack.IsAllowedForGameMode(mode.Mode),
            PackNotToday = pack != null && !pack.IsAllowedForToday(true, DeviceTime.LocalNow(Context)),
            PartyCode = m.GetPartyId(),
            GameName = mode.Name,
            PackKind = pack?.GetLabel() ?? "Music Pack",
            PackName = pack?.PackName ?? "",
            UnreadyMcName = host != null && host.Id != ownId && !host.ReadyToPlay ? PlayerNames.Display(host.Name) : null,
            OthersDownloading = others.Where(p => p.Downloading || p.Loading).Select(p => PlayerNames.Display(p.Name)).ToList(),
            OthersUnready = others.Where(p => !p.ReadyToPlay).Select(p => PlayerNames.Display(p.Name)).ToList(),
        };
    }

    /// <summary>Labels, ready panel, status text, in this order.</summary>
    public void UpdateLobbyState()
    {
        var f = Facts();
        GameTicker.Text = f.GameName;
        MusicPackLabel.Text = f.PackKind;
        MusicPackTicker.Text = f.PackName;
        // Overwrites the state that ButtonSetReady put up in advance, so the panel ends up
        // following the party's facts.
        SetReadyPanel(LobbyRules.ReadyPanel(f));
        Status = LobbyRules.PhoneStatus(f);
        StatusText.Text = Status.Text;
        StatusText.WithSwatch(Status.TextSwatch);
        StatusBox.WithSwatch(Status.Background);
        NudgeAllButton.Visible = Status.ShowNudgeAll;
        // An event can arrive while tooltips are up, so the box must stay hidden here as well as
        // in SetTooltipMode.
        StatusBox.Visible = !TooltipMode;
    }

    void SetReadyPanel((ReadyPanelState State, string Text) panel)
    {
        // Only changes are logged, since each party event sets the panel again, often to the same
        // state.
        if (panel.State != loggedReadyState) Log.Info("Ready panel: " + panel.State);
        loggedReadyState = panel.State;
        ReadyState = panel.State;
        DownloadFill.Visible = panel.State == ReadyPanelState.Downloading;
        // Most states have a fixed text and ignore the one passed in. NotEnoughPlayers and the
        // states without a case show the text from LobbyRules, the latter in red.
        var (text, swatch) = panel.State switch
        {
            ReadyPanelState.Ready => ("I'm ready!", "Mint"),
            ReadyPanelState.Waiting => ("Waiting for the game to start\u2026 tap to un-ready", "Green"),
            ReadyPanelState.NotEnoughPlayers => (panel.Text, "Beige"),
            ReadyPanelState.GeneratingRounds => ("Generating rounds\u2026", "Beige"),
            ReadyPanelState.Downloading => ("Downloading\u2026", "Beige"),
            ReadyPanelState.Loading => ("Loading\u2026", "Beige"),
            _ => (panel.Text, "Red"),
        };
        ReadyText.Text = text;
        ReadyButton.WithSwatch(swatch);
    }

    public void SetDownloadProgress(float progress)
    {
        DownloadFill.Fill = Math.Clamp(progress, 0f, 1f);
        // Logged by tenths: enough to follow the fill from another process, not a line a frame.
        var tenth = (int)MathF.Floor(DownloadFill.Fill * 10);
        // A fill of 0.47 gives tenth 4 and logs 40%. At 0.49 the tenth is the same and nothing is
        // logged.
        if (tenth == loggedFillTenth) return;
        loggedFillTenth = tenth;
        Log.Info("Download fill: " + tenth * 10 + "%");
    }

    /// <summary>
    /// Hides the status box while tooltips are shown; the mode is stored so that later updates
    /// respect it.
    /// </summary>
    public void SetTooltipMode(bool showTooltips)
    {
        TooltipMode = showTooltips;
        StatusBox.Visible = !showTooltips;
    }

    // ---- ready ----

    public void ButtonSetReady()
    {
        if (!LobbyRules.AcceptsReady(ReadyState))
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        // True when this tap makes the player ready, false when it takes the readiness back.
        var ready = ReadyState == ReadyPanelState.Ready;
        if (ready)
        {
            // Shown before the manager is told, so the tap has an immediate effect. The text can
            // be empty because Waiting and Ready use fixed ones.
            SetReadyPanel((ReadyPanelState.Waiting, ""));
            Play(InterfaceSound.ButtonPlayerReady);
            // A player who finds the button alone needs no hint about it, so it is marked as seen
            // and the waiting one is cancelled.
            if (Context.Preferences.GetInt(HasSeenReadyButton) == 0)
            {
                Context.Preferences.SetInt(HasSeenReadyButton, 1);
                showLobbyTooltipSoon = false;
            }
        }
        else
        {
            SetReadyPanel((ReadyPanelState.Ready, ""));
            Play(InterfaceSound.ButtonPlayerUnready);
        }
        Manager.SetPlayerReadyToPlay(ready);
    }

    // ---- the MC seat ----

    void RefreshBecomeHostCooldown()
    {
        var remaining = LobbyRules.BecomeHostCooldown(Now, Manager.GetHostChangeTime());
        // The labels are touched only when the whole second changes, for example from "(3)" to
        // "(2)", although Update calls this each frame during the cooldown.
        if (remaining == lastHostCooldownSecond) return;
        lastHostCooldownSecond = remaining;
        if (remaining <= 0)
        {
            BecomeHostButton.WithSwatch("Witch");
            BecomeHostCountdown.Text = "";
            inBecomeHostCooldown = false;
        }
        else
        {
            BecomeHostButton.WithSwatch("Beige");
            BecomeHostCountdown.Text = "(" + remaining + ")";
            inBecomeHostCooldown = true;
        }
    }

    /// <summary>
    /// Needs a cooldown that has been worked out and has ended; -1, the unknown state, does not
    /// count as usable.
    /// </summary>
    public bool BecomeHostUsable => !inBecomeHostCooldown && lastHostCooldownSecond == 0;

    public void ButtonBecomeHost()
    {
        // Brings the cooldown up to this moment first, so the tap is not judged by the value of an
        // earlier frame.
        RefreshBecomeHostCooldown();
        if (!BecomeHostUsable)
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        // The seat is taken only when the question is answered with yes.
        Popups.AddQuestionPopup("becomemc", "Are you sure you want to become the MC? You'll be in charge of the game's settings!",
            () => Manager.HostManager.BecomeHost(), null, "Become MC", "Back to Lobby");
    }

    // ---- other buttons ----

    public void ButtonChangeName()
    {
        Play(InterfaceSound.ButtonDefault);
        // A player on another screen must not count as ready, so readiness is withdrawn before
        // leaving the lobby.
        Manager.SetPlayerReadyToPlay(false);
        // The callback returns to the lobby from the name screen, which on other paths leads on to
        // the join screen.
        Router.EnablePanel(PlayerPanel.EnterName, () => Router.EnablePanel(PlayerPanel.Lobby));
    }

    public void ButtonHeadphoneSetup()
    {
        Play(InterfaceSound.ButtonDefault);
        Manager.SetPlayerReadyToPlay(false);
        Router.EnablePanel(PlayerPanel.HeadphoneSetup);
    }

    public void ButtonOpenGameModeSelect()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.GameMode);
    }

    public void ButtonOpenMusicSelect()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.MusicPack);
    }

    public void ButtonTickleAllUnready()
    {
        // The message may be refused; the sound then tells the player that no nudge went out.
        var sent = Manager.SendPlayerMessage(PlayerMessage.AllUnready);
        Play(sent ? InterfaceSound.ButtonSendNudgeToEveryone : InterfaceSound.ButtonUnableToSelect);
    }

    public void ButtonOpenMenu()
    {
        PopupOverlay?.PrepareToOpenLeftBottomOptions(MenuButton);
        PopupOverlay?.OpenLeftBottomOptions(Menu);
    }

    public override void ButtonBack() => Manager.ButtonLeaveGame();

    // ---- advanced options ----

    public void ButtonOpenAdvancedOptions()
    {
        Play(InterfaceSound.ButtonDefault);
        RefreshAdvancedOptions();
        AdvancedOptionsPanel.Visible = true;
        // Brought to the front so that the lobby's other controls do not cover it.
        AdvancedOptionsPanel.BringToFront();
    }

    public void ButtonCloseAdvancedOptions()
    {
        Play(InterfaceSound.ButtonDefault);
        AdvancedOptionsPanel.Visible = false;
    }

    void SelectOption(Action<HostManager> set)
    {
        // Everyone can open the options, but only the MC can change them; the others hear the
        // refusal sound.
        if (!Manager.IsHost())
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        set(Manager.HostManager);
        // ShownOptions reads the MC's own copy from HostManager, which was just set, so the new
        // choice shows without waiting for a change event.
        RefreshAdvancedOptions();
    }

    /// <summary>
    /// The fallback to default options applies only to phones that are not the MC, for when the
    /// party's options are not there yet.
    /// </summary>
    GameOptions ShownOptions() => Manager.IsHost() ? Manager.HostManager.GetOptionsHost() : Manager.GetGameOptions() ?? new GameOptions();

    void RefreshAdvancedOptions()
    {
        var options = ShownOptions();
        AdvancedOptionsSummary.Text = LobbyRules.OptionsSummary(options);
        var mc = Manager.IsHost();
        // Draws one button from two facts: whether it is the chosen one, and whether this player
        // may change it, which the paler swatches deny.
        void Choice(string name, bool chosen)
        {
            var b = choices[name];
            b.WithSwatch(chosen ? (mc ? "Dark" : "Suede") : "Sand");
            b.Label.WithSwatch(chosen ? "White" : mc ? "Dark" : "Suede");
        }
        // Each pair is drawn from one flag and its opposite, so exactly one of its two buttons
        // looks chosen.
        Choice("ButtonSelectRoundAmountNormal", !options.MoreRounds);
        Choice("ButtonSelectRoundAmountMore", options.MoreRounds);
        Choice("ButtonSelectRoundLengthNormal", !options.LongerRounds);
        Choice("ButtonSelectRoundLengthLong", options.LongerRounds);
        Choice("ButtonSelectExplainAlways", !options.SkipIntro);
        Choice("ButtonSelectExplainFirstTime", options.SkipIntro);
        foreach (var header in AdvancedOptionsPanel.Descendants().OfType<Label>().Where(l => l.Name.EndsWith("Header", StringComparison.Ordinal)))
            header.WithSwatch(mc ? "Dark" : "Leather");
        AdvancedOptionsNote.Visible = !mc;
    }

    // ---- hints ----

    bool OverlayOpen => AdvancedOptionsPanel.Visible || (PopupOverlay?.IsShown ?? false) || (message()?.IsOpen ?? false);

    int HistoryCount() => AsClient(() => GameHistory.GetHistoryCount());

    /// <summary>
    /// Due once at least one game is in the history and the hint has not been marked as seen.
    /// </summary>
    bool GameHintDue => HistoryCount() > 0 && Context.Preferences.GetInt(HasSeenGameModes) == 0;

    /// <summary>
    /// With one game played it is not due; with two and no earlier hint it is. Giving it stores the
    /// 2, so it stays quiet until the count changes.
    /// </summary>
    bool MusicPackHintDue
    {
        get
        {
            var count = HistoryCount();
            return count > 1 && count != showLobbyTooltipLastGameHistoryCount && Context.Preferences.GetInt(HasSeenMusicPacks) == 0;
        }
    }

    void PrepareLobbyHint()
    {
        // No hints are scheduled when the simulator is running.
        if (AsClient(() => FirebaseManager.instance.SimulatorRunning)) return;
        // The ready hint comes first and waits 10 seconds, giving the player time to find the
        // button. The other two wait 2 seconds and are considered only after it has been seen.
        if (Context.Preferences.GetInt(HasSeenReadyButton) == 0) HintIn(10);
        else if (GameHintDue || MusicPackHintDue) HintIn(2);
    }

    /// <summary>
    /// Replaces any hint already waiting, as there is one flag and one time.
    /// </summary>
    void HintIn(double seconds)
    {
        showLobbyTooltipSoon = true;
        showLobbyTooltipTime = Now.AddSeconds(seconds);
    }

    void ShowLobbyHint()
    {
        // Cleared first, so the hint fires once; the branches that cannot show it now set it again
        // through HintIn.
        showLobbyTooltipSoon = false;
        var tips = tooltips();
        var mc = Manager.IsHost();
        if (Context.Preferences.GetInt(HasSeenReadyButton) == 0)
        {
            // The tip invites a tap on the button, so it waits until the button offers readiness
            // and nothing covers the lobby, trying again every 5 seconds.
            if (ReadyState != ReadyPanelState.Ready || OverlayOpen)
            {
                HintIn(5);
                return;
            }
            tips?.OpenTooltip(new[] { ReadyButton }, OverlayTooltips.TooltipArrowPosition.Middle, "Tap here if you are ready to play.", ButtonSetReady);
            tips?.EnableBackgroundRoundedCorners(false, false, true, true);
            Context.Preferences.SetInt(HasSeenReadyButton, 1);
        }
        else if (GameHintDue)
        {
            // An open panel, popup or message puts the hint off by 3 seconds instead of dropping
            // it.
            if (OverlayOpen)
            {
                HintIn(3);
                return;
            }
            tips?.OpenTooltip(new[] { GameButton }, OverlayTooltips.TooltipArrowPosition.Middle,
                mc ? "Tap here to select another Game for the next rounds." : "Tap here to see what Games the MC can select for the next rounds.",
                ButtonOpenGameModeSelect);
            Context.Preferences.SetInt(HasSeenGameModes, 1);
        }
        else if (MusicPackHintDue)
        {
            if (OverlayOpen)
            {
                HintIn(3);
                return;
            }
            if (mc)
                PopupOverlay?.AddCenteredQuestionPopup("PickDifferentMusicPack", "It is recommended that you pick a different music pack once in a while.",
                    ButtonOpenMusicSelect, null, "Pick a Music Pack", "Stick to this one");
            else
            {
                tips?.OpenTooltip(new[] { MusicPackButton }, OverlayTooltips.TooltipArrowPosition.Middle,
                    "See what different Music Packs the MC can select for the next rounds.", ButtonOpenMusicSelect);
                // Only this branch marks the packs as seen. The MC's question leaves the
                // preference alone, so it can return after a further game as long as musicpack0
                // stays selected.
                Context.Preferences.SetInt(HasSeenMusicPacks, 1);
            }
            // Stored for both roles, so going in and out of the lobby does not repeat the hint for
            // the same count.
            showLobbyTooltipLastGameHistoryCount = HistoryCount();
        }
    }

    // ---- welcome voice ----

    void PlayWelcomeVoice()
    {
        var audio = Manager.Audio;
        var res = Context.Get<PlayerAudioResources>();
        var count = HistoryCount();
        var mc = Manager.IsHost();
        var segments = new List<VoiceSegment>();
        // A clip may be missing, as the resources themselves can be null; it is then left out and
        // the rest still plays.
        void Clip(Quietstep.Platform.IAudioClip clip)
        {
            if (clip != null) segments.Add(new VoiceSegment(clip));
        }
        if (!playedWelcomeAudio)
        {
            // First showing: a greeting, then instructions that depend on whether this player is
            // the MC.
            playedWelcomeAudio = true;
            segments.Add(new VoiceSegment(0.75f));
            Clip(res?.LobbyWelcome);
            segments.Add(new VoiceSegment(mc ? 0.3f : 0.5f));
            Clip(mc ? res?.LobbyWelcomeInstructionsMC : res?.LobbyPressReady);
        }
        else if (count != lastPlayedWelcomeAudioForGameHistory)
        {
            // Later showings speak only if the game count has changed. After a first showing at 0
            // games, returning at 0 is silent, while returning at 1 plays the welcome back.
            segments.Add(new VoiceSegment(0.75f));
            Clip(res?.LobbyWelcomeBack);
            if (!playedNextGameInstructionsAudio)
            {
                playedNextGameInstructionsAudio = true;
                segments.Add(new VoiceSegment(0.3f));
                Clip(mc ? res?.LobbyAnotherGameInstructionsMC : res?.LobbyAnotherGameInstructions);
            }
        }
        // Updated on every showing, including the first, so games already in the history do not
        // set off a welcome back.
        lastPlayedWelcomeAudioForGameHistory = count;
        // The whole sequence is handed over in one call, with the lobby state named as the one to
        // follow the voice; with nothing to say, the sound state is left alone.
        if (segments.Count > 0) audio?.PlayVoiceSegments(segments.ToArray(), AudioState.LobbyVoice, AudioState.Lobby);
    }
}
