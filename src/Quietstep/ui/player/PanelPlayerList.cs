/*
 * Keeps one row per lobby player in step with the PlayerManager. Showing the panel adds a row for
 * each known player and then subscribes to the manager's events; hiding it unsubscribes and drops
 * the rows. The event handlers update the rows or the players they hold, refresh them and re-sort,
 * so the order on screen comes from Sort and not from the rows list. A tap on a row stores its
 * player in openedOptionsPlayer, and the kick and nudge buttons act on that player.
 */
using Quietstep.Music;
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The lobby's list of players: own row first, then the others by state; a tap on another
/// player's row opens its options (details, nudge, kick).
/// </summary>
public sealed class PanelPlayerList : ScrollList
{
    readonly ClientContext context;
    readonly List<ListItemLobbyPlayerPlayer> rows = new();
    readonly EventSubscriptions subscriptions = new();
    readonly LobbyListLog listLog = new();

    public readonly Label CountText;
    public readonly Panel Options;
    public readonly PanelPlayerInfo Info;
    public readonly Button KickButton;
    public readonly Label KickNote;
    public readonly Button NudgeButton;
    public Player openedOptionsPlayer;

    public PanelPlayerList(ClientContext context) : base("PanelPlayerList")
    {
        this.context = context;
        Spacing = 12;
        ClipChildren = true;
        CountText = Add(new Label("PlayerCount", "").WithStyle("Small").WithSwatch("Leather").WithLayout(Layout.Sized(0, 70)));
        // The options panel is not added to the list's children; OpenOptions hands it to the popup
        // overlay instead.
        Options = new Panel("PlayerOptions") { Visible = false };
        Info = Options.Add(new PanelPlayerInfo());
        NudgeButton = Options.Add(new Button("ButtonVibratePlayer", "Nudge player").WithSwatch("Mint").WithLayout(Layout.Sized(0, 110)));
        NudgeButton.Label.WithStyle("Button").WithSwatch("Dark");
        NudgeButton.Pressed += ButtonVibratePlayer;
        KickButton = Options.Add(new Button("ButtonKickPlayer", "Kick player").WithSwatch("Red").WithLayout(Layout.Sized(0, 110)));
        KickButton.Label.WithStyle("Button").WithSwatch("Dark");
        KickButton.Pressed += ButtonKickPlayer;
        KickNote = Options.Add(new Label("KickNote", "Only the MC can kick players.").WithStyle("Small").WithSwatch("Sand").WithLayout(Layout.Sized(0, 60)));
    }

    PlayerManager Manager => PlayerManager.Of(context);
    public IReadOnlyList<ListItemLobbyPlayerPlayer> Rows => rows;

    /// <summary>The rows in the order shown.</summary>
    public IEnumerable<ListItemLobbyPlayerPlayer> ShownRows => Children.OfType<ListItemLobbyPlayerPlayer>();

    protected override void OnShown()
    {
        base.OnShown();
        foreach (var p in Manager.GetAllPlayers()) AddRow(p);
        RefreshAll();
        Subscribe(true);
    }

    protected override void OnHidden()
    {
        Subscribe(false);
        foreach (var row in rows) Remove(row);
        rows.Clear();
        listLog.Reset();
        base.OnHidden();
    }

    void Subscribe(bool on)
    {
        if (!on)
        {
            subscriptions.Release();
            return;
        }
        // The manager is held in a local, so each handler is removed from the same instance it was
        // added to, whatever Manager returns later.
        var m = Manager;
        subscriptions.Attach(s =>
        {
            s.Add<Action<Player>>(OnPlayerJoined, h => m.PlayerJoined += h, h => m.PlayerJoined -= h);
            s.Add<Action<Player>>(OnPlayerLeft, h => m.PlayerLeft += h, h => m.PlayerLeft -= h);
            s.Add<Action<Player>>(OnPlayerStateChanged, h => m.PlayerStateChanged += h, h => m.PlayerStateChanged -= h);
            s.Add<Action<string, string>>(OnHostChanged, h => m.HostChanged += h, h => m.HostChanged -= h);
            s.Add<Action<GameMode>>(OnGameModeChanged, h => m.SelectedGameModeChanged += h, h => m.SelectedGameModeChanged -= h);
            s.Add<Action<string>>(OnMusicPackChanged, h => m.SelectedMusicPackChanged += h, h => m.SelectedMusicPackChanged -= h);
            s.Add<Action<PlayerMessage>>(OnPlayerMessage, h => m.PlayerMessageReceived += h, h => m.PlayerMessageReceived -= h);
            s.Add<Action>(RefreshAll, h => m.AwayChanged += h, h => m.AwayChanged -= h);
        });
    }

    void AddRow(Player p)
    {
        // Players are told apart by id, so one who is already listed gets no second row.
        if (rows.Any(r => r.connectedPlayer.Id == p.Id)) return;
        var row = Add(new ListItemLobbyPlayerPlayer(p));
        // The handler reads the row's player at the moment of the tap and does not capture p,
        // because state changes and RefreshAll replace connectedPlayer with newer objects.
        row.Pressed += () => OpenOptions(row.connectedPlayer);
        rows.Add(row);
    }

    void OnPlayerJoined(Player p)
    {
        AddRow(p);
        // A join changes the player count, and CountOutsideLimits goes into the look of every row,
        // so refreshing the new row alone would not do.
        RefreshAll();
    }

    void OnPlayerLeft(Player p)
    {
        var row = rows.FirstOrDefault(r => r.connectedPlayer.Id == p.Id);
        if (row != null)
        {
            rows.Remove(row);
            Remove(row);
        }
        RefreshAll();
    }

    void OnPlayerStateChanged(Player p)
    {
        var row = rows.FirstOrDefault(r => r.connectedPlayer.Id == p.Id);
        if (row != null)
        {
            // The new object must be in the row before Sort runs, since Sort finds rows by their
            // connectedPlayer.
            row.connectedPlayer = p;
            Refresh(row);
        }
        Sort();
        if (openedOptionsPlayer?.Id == p.Id) FillInfo(p);
    }

    void OnHostChanged(string oldId, string newId)
    {
        RefreshAll();
        // The options info shows who is MC, so it is refilled when the opened player has just lost
        // or gained that role.
        if (openedOptionsPlayer != null && (openedOptionsPlayer.Id == oldId || openedOptionsPlayer.Id == newId)) FillInfo(openedOptionsPlayer);
    }

    void OnGameModeChanged(GameMode mode)
    {
        RefreshAll();
        if (openedOptionsPlayer != null) FillInfo(openedOptionsPlayer);
    }

    void OnMusicPackChanged(string pack) => RefreshAll();

    void OnPlayerMessage(PlayerMessage message)
    {
        // Only a message to one listed player starts a nudge; one addressed to AllUnready, or to
        // someone without a row, changes nothing here.
        if (message == null || message.ToPlayerId == PlayerMessage.AllUnready) return;
        var row = rows.FirstOrDefault(r => r.connectedPlayer.Id == message.ToPlayerId);
        if (row == null) return;
        row.Nudge.Start(row.connectedPlayer.ReadyToPlay, context.FrameClock.Time);
        Refresh(row);
    }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        foreach (var row in rows)
            if (row.Nudge.Tick(context.FrameClock.Time)) Refresh(row);
    }

    /// <summary>
    /// GameModeInstance.Current takes no context, so it is read inside context.Enter(), whose scope
    /// lasts until the method returns. Both limits are themselves allowed: with a range of 3 to 8
    /// players, 2 and 9 are outside.
    /// </summary>
    bool CountOutsideLimits()
    {
        using var _ = context.Enter();
        var n = Manager.GetPlayerCount();
        var mode = GameModeInstance.Current;
        return n < mode.MinimumPlayers || n > mode.MaximumPlayers;
    }

    /// <summary>
    /// Missing pack metadata does not count as unplayable. Otherwise one failed check is enough,
    /// either for the current mode or for today by the device's local time.
    /// </summary>
    bool PackUnplayable()
    {
        using var _ = context.Enter();
        var pack = Manager.GetSelectedMusicPackMetadata();
        return pack != null && (!pack.IsAllowedForGameMode(GameModeInstance.Current.Mode) || !pack.IsAllowedForToday(true, DeviceTime.LocalNow(context)));
    }

    void Refresh(ListItemLobbyPlayerPlayer row) =>
        row.Refresh(Manager.IsHost(row.connectedPlayer.Id), row.connectedPlayer.Id == Manager.GetGameClientId(), CountOutsideLimits() || PackUnplayable(),
            Manager.IsAway(row.connectedPlayer.Id));

    void RefreshAll()
    {
        foreach (var row in rows)
        {
            // A player the manager no longer returns keeps the last known object, so the row can
            // still be refreshed.
            row.connectedPlayer = Manager.GetPlayer(row.connectedPlayer.Id) ?? row.connectedPlayer;
            Refresh(row);
        }
        Sort();
        var isMc = Manager.IsHost();
        // The button stays enabled for players who are not MC and only changes colour, so their
        // tap still reaches ButtonKickPlayer, which answers with the refusal sound.
        KickButton.Enabled = true;
        KickButton.WithSwatch(isMc ? "Red" : "Beige");
        KickNote.Visible = !isMc;
    }

    /// <summary>Own row, then not ready, loading, downloading and ready players; the count below all.</summary>
    public void Sort()
    {
        var order = LobbyRules.SortForList(rows.Select(r => r.connectedPlayer).ToList(), Manager.GetGameClientId());
        // The children's order is the shown order, so everything is taken out and added again,
        // with the count last.
        foreach (var row in rows) Remove(row);
        Remove(CountText);
        // First throws if no row holds p, so SortForList has to return the very players it was
        // given.
        foreach (var p in order) Add(rows.First(r => r.connectedPlayer == p));
        Add(CountText);
        // The count includes every row: one row gives "No other players", two give "2 players".
        CountText.Text = rows.Count <= 1 ? "No other players" : rows.Count + " players";
        listLog.Shown(ShownRows.Select(r => (r.NameText.PlainText, r.McLabel.Visible, r.ShownIcon)));
    }

    void FillInfo(Player p)
    {
        Info.Fill(p, Manager.IsHost(p.Id), CountOutsideLimits());
        NudgeButton.Text = p.ReadyToPlay ? "Nudge player" : "Nudge player to get ready";
        KickButton.Text = "Kick player";
    }

    public void OpenOptions(Player p)
    {
        openedOptionsPlayer = p;
        FillInfo(p);
        Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        (Manager.Popups as OverlayPopupPlayer)?.OpenOptions(Options);
    }

    public void ButtonKickPlayer()
    {
        // The local keeps the player named in the question, so a confirmed kick hits that player
        // even if openedOptionsPlayer changes meanwhile.
        var p = openedOptionsPlayer;
        if (!Manager.IsHost() || p == null)
        {
            Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        var name = PlayerNames.Display(p.Name);
        Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        Manager.Popups.AddQuestionPopup("kickplayer", "Are you sure you want to remove " + name + " from the game?", () =>
        {
            Manager.HostManager.KickPlayer(p.Id);
            Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonKickPlayer);
        }, null, "Kick " + name, "Cancel");
    }

    public void ButtonVibratePlayer()
    {
        if (openedOptionsPlayer == null) return;
        var sent = Manager.SendPlayerMessage(openedOptionsPlayer.Id);
        Manager.Audio?.PlayInterfaceSound(sent ? InterfaceSound.ButtonSendNudge : InterfaceSound.ButtonUnableToSelect);
    }
}
