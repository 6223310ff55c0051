/*
 * Lets a player browse the Music Packs and, as a party's MC, choose one. Init builds the
 * categories and rows once; later refreshes rebind, hide and restyle them. RefreshVisibility
 * settles which rows show and which packs the recommended rows hold, so it runs before
 * RefreshStates, which updates the rows and the detail view from selectedMusicPackId and a new
 * View. In a party the panel listens to the manager from OnShown to OnHidden; outside one it is a
 * preview with nothing selected. A choice goes to HostManager, and selectedMusicPackId follows
 * through SelectedMusicPackChanged.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The Music Pack list: up to three packs recommended for the current Game, then the packs by
/// category, seasonal packs in season under "- Available now" and out of season in seasonal order.
/// The MC selects by tapping a row; every other tap opens the pack's detail view.
/// </summary>
public sealed class PanelMusicSelect : EntryScreenPlayer
{
    public const string RecommendedCategory = "Recommended";
    const int RecommendedRows = 3;

    public List<MusicPackMetadata> musicPackMetadatas = new();
    public readonly Dictionary<string, PanelMusicPackCategory> musicPackCategoryItems = new(StringComparer.Ordinal);
    /// <summary>
    /// Categories in order of first use, which is their order on screen; the dictionary above finds
    /// the same objects by key.
    /// </summary>
    public readonly List<PanelMusicPackCategory> Categories = new();
    /// <summary>
    /// The party's pack as last reported, or "" for none and in the previews.
    /// </summary>
    public string selectedMusicPackId = "";
    /// <summary>
    /// With the Game below, what the list was last scrolled to the top for; -1 matches no real
    /// count, so the first showing in a party scrolls up.
    /// </summary>
    public int lastHistoryCountForScroll = -1;
    public GameMode lastGameModeForScroll;
    public bool isInitialized;

    public readonly Panel InPartyHeader;
    public readonly ScrollList List;
    public readonly Button BackButton;
    public readonly PanelMusicPackInfo Info;
    readonly Element infoHolder;
    readonly EventSubscriptions subscriptions = new();
    /// <summary>
    /// The MC role the list was last coloured for, so that OnHostChanged can tell whether this
    /// player's role changed.
    /// </summary>
    bool wasMc;

    public PanelMusicSelect(ClientContext context) : base("PanelMusicSelect", context)
    {
        InPartyHeader = Add(new Panel("InPartyHeader").WithSwatch("Dark").WithLayout(Layout.TopBand(140)));
        InPartyHeader.Text("HeaderText", "Choose the Music Pack", "Heading", "White", Layout.Fill());
        List = Add(new ScrollList("MusicPackList") { Spacing = 6 }.WithLayout(Layout.Fill(new Insets(0, 140, 0, 230))));
        BackButton = AddButton(this, "ButtonBackToLobby", "Back to lobby", ButtonBackToLobby, Layout.BottomBand(150, 50, 120), "Mint", "Dark");
        infoHolder = Add(new Element("MusicPackInfoHolder") { ClipChildren = true }.WithLayout(Layout.Sized(0, 0)));
        Info = infoHolder.Add(new PanelMusicPackInfo(context, () => View, () => selectedMusicPackId));
        Info.Visible = false;
        Info.Closed += CloseInfo;
    }

    bool InParty => Manager.IsInParty();
    bool IsMc => InParty && Manager.IsHost();
    /// <summary>
    /// The party's chosen Game comes first; without a party, or before its options are there, the
    /// client's current mode is used.
    /// </summary>
    GameMode CurrentGame => InParty ? Manager.GetGameOptions()?.GameMode ?? AsClient(() => GameModeInstance.CurrentMode) : AsClient(() => GameModeInstance.CurrentMode);
    /// <summary>
    /// Built anew at each read, so the detail view, which gets it as a function, sees the role,
    /// Game and time of that moment.
    /// </summary>
    MusicPackSelection.PartyView View => new(InParty, IsMc, CurrentGame, DeviceTime.LocalNow(Context));
    MusicPackManager Packs => MusicPackManager.Of(Context);

    public PanelMusicPackCategory Recommended => musicPackCategoryItems.GetValueOrDefault(RecommendedCategory);
    public IEnumerable<ListItemMusicPack> Rows => Categories.SelectMany(c => c.Rows);

    /// <summary>Builds the list once from the catalogue.</summary>
    public void Init()
    {
        if (isInitialized) return;
        musicPackMetadatas = Packs.GetAllMusicPackMetadatas().OrderBy(p => p.ListOrder).ToList();
        // An empty catalogue leaves isInitialized false, so the next showing tries again.
        if (musicPackMetadatas.Count == 0) return;
        isInitialized = true;
        var now = DeviceTime.LocalNow(Context);
        // These rows only reserve places, and the first pack is a filler until RefreshVisibility
        // binds the real ones or hides the rows. Adding them first puts the recommended group at
        // the top.
        for (var i = 0; i < RecommendedRows; i++) AddRow(RecommendedCategory, musicPackMetadatas[0]);
        foreach (var pack in musicPackMetadatas.Where(p => p.IsOnlyAvailableDuringDateRange() && p.IsAllowedForToday(false, now)))
            AddRow(pack.PackCategory + " - Available now", pack);
        foreach (var pack in musicPackMetadatas.Where(p => !p.IsOnlyAvailableDuringDateRange()))
            AddRow(pack.PackCategory, pack);
        // Out-of-season packs use the plain category name, so they join the year-round packs of
        // that category, below them. In season, a category "Winter" has a group of its own,
        // "Winter - Available now".
        var later = musicPackMetadatas.Where(p => p.IsOnlyAvailableDuringDateRange() && !p.IsAllowedForToday(false, now)).ToList();
        // A stable sort, so that packs whose seasons start together keep list order.
        foreach (var pack in later.OrderBy(p => p, Comparer<MusicPackMetadata>.Create((a, b) => MusicPackMetadata.SeasonalDateCompare(a, b, now))))
            AddRow(pack.PackCategory, pack);
        // The list is filled only now because a category can gain rows in more than one pass;
        // adding them at once would part them from their header.
        foreach (var category in Categories)
        {
            List.Add(category.Header);
            foreach (var row in category.Rows) List.Add(row);
        }
    }

    void AddRow(string key, MusicPackMetadata pack)
    {
        if (!musicPackCategoryItems.TryGetValue(key, out var category))
        {
            category = new PanelMusicPackCategory(key);
            musicPackCategoryItems[key] = category;
            Categories.Add(category);
        }
        var row = new ListItemMusicPack("ListItemMusicPack " + pack.PackId);
        row.Bind(pack);
        row.Selected += OnRowSelected;
        // The pack is read from the row when its options open, not captured here, because
        // recommended rows are bound to other packs later.
        row.OptionsOpened += r => OpenOptionsForMusicPack(r.myMetadata);
        category.Rows.Add(row);
    }

    protected override void OnShown()
    {
        base.OnShown();
        Init();
        InPartyHeader.Visible = InParty;
        List.Layout = Layout.Fill(new Insets(0, InParty ? 140 : 40, 0, 230));
        CloseInfo();
        // Previews select nothing and need no manager events, so this branch ends before Listen.
        if (!InParty)
        {
            selectedMusicPackId = "";
            RefreshVisibility();
            RefreshStates();
            BackButton.Text = "Back to previews";
            List.ScrollTo(0);
            return;
        }
        Listen(true);
        wasMc = IsMc;
        // Opening the list in a party takes back the player's ready state.
        Manager.SetPlayerReadyToPlay(false);
        // Has to be set before RefreshStates, which marks the row with this id.
        selectedMusicPackId = Manager.GetGameOptions()?.MusicPackId ?? "";
        RefreshVisibility();
        RefreshStates();
        RefreshRecommendedColours();
        BackButton.Text = "Back to lobby";
        var historyCount = AsClient(GameHistory.GetHistoryCount);
        // Coming back with the same history count and Game keeps the scroll position. One more
        // game in the history, say 4 to 5, or another Game starts from the top again.
        if (historyCount != lastHistoryCountForScroll || CurrentGame != lastGameModeForScroll)
        {
            lastHistoryCountForScroll = historyCount;
            lastGameModeForScroll = CurrentGame;
            List.ScrollTo(0);
        }
        if (!IsMc) Context.Preferences.SetInt("HasSeenMusicPacks", 1);
    }

    protected override void OnHidden()
    {
        Listen(false);
        base.OnHidden();
    }

    void Listen(bool on)
    {
        if (!on)
        {
            subscriptions.Release();
            return;
        }
        // Held in a local so that the handlers are removed from the same manager they were added
        // to, whatever Manager returns by then.
        var m = Manager;
        subscriptions.Attach(s =>
        {
            s.Add<Action<GameMode>>(OnGameModeChanged, h => m.SelectedGameModeChanged += h, h => m.SelectedGameModeChanged -= h);
            s.Add<Action<string>>(OnMusicPackChanged, h => m.SelectedMusicPackChanged += h, h => m.SelectedMusicPackChanged -= h);
            s.Add<Action<string, string>>(OnHostChanged, h => m.HostChanged += h, h => m.HostChanged -= h);
        });
    }

    void OnGameModeChanged(GameMode _)
    {
        // Visibility goes first: it binds other packs to the recommended rows, whose states must
        // then be worked out anew.
        RefreshVisibility();
        RefreshStates();
    }

    void OnMusicPackChanged(string id)
    {
        selectedMusicPackId = id ?? "";
        RefreshStates();
    }

    void OnHostChanged(string oldHostId, string newHostId)
    {
        // A change of host between two other players leaves this player's role, and so the list,
        // as it was.
        if (IsMc == wasMc) return;
        wasMc = IsMc;
        RefreshStates();
        RefreshRecommendedColours();
    }

    /// <summary>Packs recommended for the current Game show only in the recommended group, at most three.</summary>
    public void RefreshVisibility()
    {
        // Before Init has built the list there is no recommended group to fill below.
        if (!isInitialized) return;
        var game = CurrentGame;
        foreach (var category in Categories)
        {
            if (category.Key == RecommendedCategory) continue;
            foreach (var row in category.Rows) row.Visible = !row.myMetadata.IsRecommendedForGameMode(game);
            category.RefreshHeader();
        }
        var recommended = musicPackMetadatas.Where(p => p.IsRecommendedForGameMode(game)).ToList();
        var group = Recommended;
        group.HeaderText.Text = GameModeInstance.GetGameMode(game).MusicPackRecommendationLabel + ":";
        // Packs fill the rows in list order. Two recommended packs bind two rows and hide the
        // third; of five, the first three are bound.
        for (var i = 0; i < group.Rows.Count; i++)
        {
            group.Rows[i].Visible = i < recommended.Count;
            if (i < recommended.Count) group.Rows[i].Bind(recommended[i]);
        }
        group.Header.Visible = recommended.Count > 0;
    }

    public void RefreshStates()
    {
        // One View serves all rows, so they are judged by the same time and party state.
        var view = View;
        foreach (var row in Rows) row.Refresh(selectedMusicPackId, view);
        Info.Refresh();
    }

    void RefreshRecommendedColours()
    {
        var group = Recommended;
        if (group == null) return;
        group.Header.SetSwatch(IsMc ? "Mint" : "Purple");
        group.HeaderText.SetSwatch(IsMc ? "Dark" : "White");
    }

    void OnRowSelected(ListItemMusicPack row)
    {
        var notSelected = !row.IsSelected;
        if (InParty && notSelected) Context.Preferences.SetInt("HasSeenMusicPacks", 1);
        // The MC's tap on a row not yet selected sends the pack even if the row is not selectable;
        // only the sound differs. A tap on the selected row, or by anyone else, opens the details.
        if (IsMc && notSelected)
        {
            Manager.HostManager.SetMusicPack(row.myMetadata.PackId);
            Play(row.IsSelectable ? InterfaceSound.ButtonSelectMusicPack : InterfaceSound.ButtonUnableToSelect);
            return;
        }
        OpenOptionsForMusicPack(row.myMetadata);
    }

    /// <summary>Fills the detail view and opens it in the options popup.</summary>
    public void OpenOptionsForMusicPack(MusicPackMetadata metadata)
    {
        // The popup plays its sound as it opens.
        if (metadata == null) return;
        Log.Info("Music Pack details: " + metadata.PackId);
        // The texts are filled before the popup opens around them.
        Info.Init(metadata);
        Info.Visible = true;
        if (Popups is OverlayPopupPlayer overlay) overlay.OpenOptions(infoHolder);
    }

    void CloseInfo()
    {
        // The popup is closed only if it is the one holding the detail view, so another open popup
        // stays. Clearing the pack below makes later Info.Refresh calls do nothing.
        if (Popups is OverlayPopupPlayer overlay && overlay.CurrentPopup?.OptionsTransforms.Contains(Info) == true) overlay.ButtonClose();
        Info.myMetadata = null;
        Info.Visible = false;
    }

    public void ButtonBackToLobby()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(InParty ? PlayerPanel.Lobby : PlayerPanel.PreviewContent);
    }

    public override void ButtonBack() => ButtonBackToLobby();
}
