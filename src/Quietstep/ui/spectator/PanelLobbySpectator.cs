/*
 * Mirrors the manager's party state on the big screen while players gather. OnShown builds one row
 * per player, refreshes everything and then subscribes to the manager's events; each handler
 * redraws the parts its event affects. OnHidden undoes this, so the rows and subscriptions live
 * only while the screen is shown. Rows are kept twice, in rows for lookup and in List for display,
 * and both must change together. Status text comes from Facts, which gathers a fresh summary for
 * LobbyRules.
 */
using Quietstep.Music;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>
/// The big screen between games: the party code (always, so latecomers can join), the Game,
/// the Music Pack, the options, what the party waits for, and every player with their state.
/// Its one action is leaving the party from the options panel.
/// </summary>
public sealed class PanelLobbySpectator : EntryScreenSpectator, ISpectatorLobbyState
{
    /// <summary>
    /// Six players still get large rows; the seventh switches the list to compact ones.
    /// </summary>
    public const int LargeRowsBelow = 7;

    /// <summary>
    /// Kept in the order the rows were added; Sort rearranges only the children of List.
    /// </summary>
    readonly List<ListItemLobbyPlayerSpectator> rows = new();
    readonly EventSubscriptions subscriptions = new();
    readonly LobbyListLog listLog = new();

    public readonly Label PartyCodeText, StatusText, GameName, AdvancedOptionsText, MusicPackName, PlayerCountText;
    public readonly StackPanel List;
    public readonly Panel OptionsPanel;
    public readonly DesktopKeyButton OpenOptionsButton;

    public PanelLobbySpectator(ClientContext context) : base("PanelLobbySpectator", context)
    {
        this.Background("LobbyBackground", "Witch");
        // The headline stops short of the Options button in the top right corner.
        PartyCodeText = this.Text("PartyCode", "", "Title", "White", new Layout(new(0, 0), new(1, 0), new(60, 40), new(-400, 140)));
        var left = Add(new Panel("Selection") { CornerRadius = 40 }.WithSwatch("Dark").WithLayout(new Layout(new(0, 0), new(0.42f, 1), new(60, 170), new(0, -60))));
        left.Text("GameHeader", "Game", "Small", "Violet", Layout.TopBand(50, 40, 40));
        GameName = left.Text("GameName", "", "Title", "White", Layout.TopBand(110, 90, 40));
        left.Text("MusicPackHeader", "Music Pack", "Small", "Violet", Layout.TopBand(50, 240, 40));
        MusicPackName = left.Text("MusicPackName", "", "Heading", "White", Layout.TopBand(90, 290, 40));
        AdvancedOptionsText = left.Text("AdvancedOptions", "", "Body", "Sand", Layout.TopBand(70, 410, 40));
        StatusText = left.Text("StatusText", "", "Body", "Mint", Layout.BottomBand(260, 40, 40));
        List = Add(new StackPanel("PlayerList") { ClipChildren = true }.WithLayout(new Layout(new(0.42f, 0), new(1, 1), new(40, 170), new(-60, -60))));
        // This label shares the stack with the rows and stays first, because only rows are removed
        // and added again.
        PlayerCountText = List.Add(new Label("PlayerCount", "").WithStyle("Body").WithSwatch("Sand").WithLayout(Layout.Sized(0, 70)));
        OpenOptionsButton = AddKeyButton(this, "ButtonOpenOptions", Key.O, "Options", ButtonOpenOptions, Layout.At(Anchor.TopRight, -60, 40, 300, 90));
        OptionsPanel = Add(new Panel("OptionsPanel") { CornerRadius = 40, BlocksTouches = true }.WithSwatch("Dark").WithLayout(Layout.At(Anchor.Center, 0, 0, 700, 420)));
        var leave = AddKeyButton(OptionsPanel, "ButtonLeaveParty", Key.L, "Leave party", ButtonLeaveParty, Layout.TopBand(110, 60, 60));
        // Overlay buttons are the ones meant to keep working while DisableNonOverlayKeyButtons is
        // set, so both buttons of this panel need the mark.
        leave.IsOverlayButton = true;
        var close = AddKeyButton(OptionsPanel, "ButtonCloseOptions", Key.Escape, "Back", ButtonCloseOptions, Layout.TopBand(110, 220, 60));
        close.IsOverlayButton = true;
        OptionsPanel.Visible = false;
    }

    public IReadOnlyList<ListItemLobbyPlayerSpectator> Rows => rows;
    /// <summary>
    /// The rows in display order, with the count label filtered out.
    /// </summary>
    public IEnumerable<ListItemLobbyPlayerSpectator> ShownRows => List.Children.OfType<ListItemLobbyPlayerSpectator>();

    protected override void OnShown()
    {
        base.OnShown();
        // The no-break space keeps the last two words on one line when the headline wraps.
        PartyCodeText.Text = "Join party " + Manager.GetPartyId() + " in the Quietstep\u00a0app";
        foreach (var p in Manager.GetAllPlayers()) AddRow(p);
        RefreshAll();
        Subscribe(true);
        MusicPackName.Text = Manager.GetSelectedMusicPackMetadata()?.PackName ?? "";
        RefreshGame();
        AdvancedOptionsText.Text = LobbyRules.OptionsSummary(Manager.GetGameOptions());
        OptionsPanel.Visible = false;
        OpenOptionsButton.Visible = true;
    }

    protected override void OnHidden()
    {
        Subscribe(false);
        foreach (var row in rows) List.Remove(row);
        rows.Clear();
        listLog.Reset();
        // The switch is static and outlives this screen. If the lobby closes with its options
        // open, the key buttons of other screens would otherwise stay disabled.
        DesktopKeyButton.DisableNonOverlayKeyButtons = false;
        base.OnHidden();
    }

    void Subscribe(bool on)
    {
        if (!on)
        {
            subscriptions.Release();
            return;
        }
        // Both lambdas of each pair capture this one manager object, so Release detaches from the
        // same object that Attach used.
        var m = Manager;
        subscriptions.Attach(s =>
        {
            s.Add<Action<Player>>(OnPlayerJoined, h => m.PlayerJoined += h, h => m.PlayerJoined -= h);
            s.Add<Action<Player>>(OnPlayerLeft, h => m.PlayerLeft += h, h => m.PlayerLeft -= h);
            s.Add<Action<Player>>(OnPlayerStateChanged, h => m.PlayerStateChanged += h, h => m.PlayerStateChanged -= h);
            s.Add<Action<PlayerMessage>>(OnPlayerMessage, h => m.PlayerMessageReceived += h, h => m.PlayerMessageReceived -= h);
            s.Add<Action<string, string>>(OnHostChanged, h => m.HostChanged += h, h => m.HostChanged -= h);
            s.Add<Action<string>>(OnMusicPackChanged, h => m.SelectedMusicPackChanged += h, h => m.SelectedMusicPackChanged -= h);
            s.Add<Action<GameMode>>(OnGameModeChanged, h => m.SelectedGameModeChanged += h, h => m.SelectedGameModeChanged -= h);
            // The three option events share a handler, which ignores the value and rebuilds the
            // whole summary from the current options.
            s.Add<Action<bool>>(OnAdvancedOptionChanged, h => m.AdvancedOptionRoundAmountChanged += h, h => m.AdvancedOptionRoundAmountChanged -= h);
            s.Add<Action<bool>>(OnAdvancedOptionChanged, h => m.AdvancedOptionRoundLengthChanged += h, h => m.AdvancedOptionRoundLengthChanged -= h);
            s.Add<Action<bool>>(OnAdvancedOptionChanged, h => m.AdvancedOptionSkipIntroChanged += h, h => m.AdvancedOptionSkipIntroChanged -= h);
            s.Add<Action>(RefreshRows, h => m.AwayChanged += h, h => m.AwayChanged -= h);
        });
    }

    void AddRow(Player p)
    {
        // One row per player id, so a join event for a player already listed adds nothing.
        if (rows.Any(r => r.connectedPlayer.Id == p.Id)) return;
        rows.Add(List.Add(new ListItemLobbyPlayerSpectator(p)));
    }

    void OnPlayerJoined(Player p)
    {
        AddRow(p);
        RefreshAll();
    }

    void OnPlayerLeft(Player p)
    {
        var row = rows.FirstOrDefault(r => r.connectedPlayer.Id == p.Id);
        if (row != null)
        {
            rows.Remove(row);
            List.Remove(row);
        }
        // Runs even when no row matched, since the status depends on the manager's player list and
        // not on the rows.
        RefreshAll();
    }

    void OnPlayerStateChanged(Player p)
    {
        var row = rows.FirstOrDefault(r => r.connectedPlayer.Id == p.Id);
        if (row != null)
        {
            // Replaces the stored player before sorting, because Sort reads the state from
            // connectedPlayer.
            row.connectedPlayer = p;
            Refresh(row);
        }
        Sort();
        RefreshStatus();
    }

    void OnHostChanged(string oldId, string newId)
    {
        RefreshRows();
        RefreshStatus();
    }

    void OnMusicPackChanged(string pack)
    {
        MusicPackName.Text = Manager.GetSelectedMusicPackMetadata()?.PackName ?? "";
        // Each row is told whether the pack can be played, so a new pack can change them all, not
        // just the pack name.
        RefreshRows();
        RefreshStatus();
    }

    void OnGameModeChanged(GameMode mode)
    {
        RefreshGame();
        RefreshRows();
        RefreshStatus();
    }

    void OnAdvancedOptionChanged(bool value) => AdvancedOptionsText.Text = LobbyRules.OptionsSummary(Manager.GetGameOptions());

    void OnPlayerMessage(PlayerMessage message)
    {
        // A null message, or one for a player without a row, is ignored.
        var row = message == null ? null : rows.FirstOrDefault(r => r.connectedPlayer.Id == message.ToPlayerId);
        if (row == null) return;
        // Starts on the same frame clock that Update passes to Tick; another time source would
        // upset the nudge's timing.
        row.Nudge.Start(row.connectedPlayer.ReadyToPlay, Context.FrameClock.Time);
        Refresh(row);
    }

    /// <summary>The lobby hears nudges through its own subscription while shown.</summary>
    public void ShowPlayerMessage(PlayerMessage message) { }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        // Tick returns true when the row has to be redrawn, so the other rows cost no refresh.
        foreach (var row in rows)
            if (row.Nudge.Tick(Context.FrameClock.Time)) Refresh(row);
    }

    void RefreshGame()
    {
        // GameModeInstance.Current is static, and this class reads it only after entering the
        // context. The scope lasts until the method ends.
        using var _ = Context.Enter();
        GameName.Text = GameModeInstance.Current.Name;
    }

    /// <summary>
    /// True when the chosen pack fails either test: a pack that suits the mode but is not allowed
    /// today counts as unplayable. With no pack selected the result is false.
    /// </summary>
    bool PackUnplayable()
    {
        using var _ = Context.Enter();
        var pack = Manager.GetSelectedMusicPackMetadata();
        return pack != null && (!pack.IsAllowedForGameMode(GameModeInstance.Current.Mode) || !pack.IsAllowedForToday(true, DeviceTime.LocalNow(Context)));
    }

    void Refresh(ListItemLobbyPlayerSpectator row) => row.Refresh(Manager.IsHost(row.connectedPlayer.Id), PackUnplayable(), Manager.IsAway(row.connectedPlayer.Id));

    void RefreshRows()
    {
        foreach (var row in rows)
        {
            // Takes the manager's current player object, and keeps the last known one if the
            // manager no longer has that id.
            row.connectedPlayer = Manager.GetPlayer(row.connectedPlayer.Id) ?? row.connectedPlayer;
            Refresh(row);
        }
    }

    void RefreshAll()
    {
        // Comes first so that Sort works on the current player objects and not on those from an
        // earlier refresh.
        RefreshRows();
        Sort();
        PlayerCountText.Text = rows.Count == 0 ? "No players" : rows.Count == 1 ? "1 player" : rows.Count + " players";
        RefreshStatus();
        RefreshRowSizes();
    }

    /// <summary>The count first, the MC next, then not ready, loading, downloading and ready players.</summary>
    public void Sort()
    {
        var order = LobbyRules.SortForList(rows.Select(r => r.connectedPlayer).ToList(), Manager.GetHostId());
        foreach (var row in rows) List.Remove(row);
        // Matches each sorted player back to its row. First throws if there is none, so
        // SortForList must return only players it was given.
        foreach (var p in order) List.Add(rows.First(r => r.connectedPlayer == p));
        RefreshRowSizes();
        listLog.Shown(ShownRows.Select(r => (r.NameText.PlainText, r.McLabel.Visible, r.ShownIcon)));
    }

    /// <summary>Under seven players every row is large with spacing 20; from seven on, compact rows with dividers.</summary>
    void RefreshRowSizes()
    {
        var large = rows.Count < LargeRowsBelow;
        List.Spacing = large ? 20 : 0;
        var shown = ShownRows.ToList();
        // The flag is true for the bottom row alone, so sizes must be set again after each change
        // of order or count.
        for (var i = 0; i < shown.Count; i++) shown[i].SetSize(large, i == shown.Count - 1);
    }

    /// <summary>
    /// Reads everything anew from the manager and keeps nothing. The MC's name is null when there
    /// is no host or the host is ready. The two Others lists filter all players by state alone, so
    /// they can include the MC, and a player who is both downloading and not ready is in both.
    /// </summary>
    public LobbyFacts Facts()
    {
        using var _ = Context.Enter();
        var m = Manager;
        var mode = GameModeInstance.Current;
        var pack = m.GetSelectedMusicPackMetadata();
        var players = m.GetAllPlayers();
        var host = m.GetHostPlayer();
        return new LobbyFacts
        {
            PlayerCount = players.Count,
            MinPlayers = mode.MinimumPlayers,
            MaxPlayers = mode.MaximumPlayers,
            PackIncompatible = pack != null && !pack.IsAllowedForGameMode(mode.Mode),
            PackNotToday = pack != null && !pack.IsAllowedForToday(true, DeviceTime.LocalNow(Context)),
            PartyCode = m.GetPartyId(),
            GameName = mode.Name,
            PackKind = pack?.GetLabel() ?? "Music Pack",
            PackName = pack?.PackName ?? "",
            UnreadyMcName = host != null && !host.ReadyToPlay ? PlayerNames.Display(host.Name) : null,
            OthersDownloading = players.Where(p => p.Downloading || p.Loading).Select(p => PlayerNames.Display(p.Name)).ToList(),
            OthersUnready = players.Where(p => !p.ReadyToPlay).Select(p => PlayerNames.Display(p.Name)).ToList(),
        };
    }

    void RefreshStatus() => StatusText.Text = LobbyRules.BigScreenStatus(Facts());

    public void ButtonOpenOptions()
    {
        Play(InterfaceSound.ButtonDefault);
        OptionsPanel.Visible = true;
        OptionsPanel.BringToFront();
        OpenOptionsButton.Visible = false;
        // Silences the lobby's own key buttons behind the panel; ButtonCloseOptions and OnHidden
        // are the places that lift this again.
        DesktopKeyButton.DisableNonOverlayKeyButtons = true;
    }

    public void ButtonCloseOptions()
    {
        Play(InterfaceSound.ButtonDefault);
        OptionsPanel.Visible = false;
        OpenOptionsButton.Visible = true;
        DesktopKeyButton.DisableNonOverlayKeyButtons = false;
    }

    public void ButtonLeaveParty()
    {
        Play(InterfaceSound.ButtonDefault);
        // Closing first hides the panel and clears the static switch before the manager is asked
        // to leave. No other screen is opened from here.
        ButtonCloseOptions();
        Manager.LeaveGame();
    }
}
