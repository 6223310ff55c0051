/*
 * Shows the Games as cards in a carousel, where a party browses and its MC picks the next one. The
 * constructor makes unbound cards; the first OnShown has Init bind them and fill the carousel.
 * Centring a card leads to OnScrollPageChanged, which records centeredGameMode and updates cards,
 * arrows and the select button. In a party, the panel also refreshes on player, Game and host
 * events until it is hidden. ButtonSelect acts on centeredGameMode and either asks one question or
 * goes straight to SelectGame.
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
/// The Game carousel: one card per Game. Everyone in a party may browse it; the MC selects, with
/// advice before a first game and before Fakers++; outside a party it belongs to the previews.
/// </summary>
public sealed class PanelGameModeSelect : EntryScreenPlayer
{
    public const string OnlyMcSelectsPopup = "only-mc-selects-gamemode";
    public const string FirstGamePopup = "first-game-recommendation";
    public const string TryFakersFirstPopup = "try-fakers-first";
    public const string ReselectMusicPackPopup = "reselect-music-pack";
    /// <summary>
    /// The questions put to the MC alone, cancelled together when this player stops being the MC.
    /// </summary>
    static readonly string[] McPopups = { ReselectMusicPackPopup, FirstGamePopup, TryFakersFirstPopup };

    /// <summary>The cards, one per Game; bound to their Games and put in the carousel by <see cref="Init"/>.</summary>
    public readonly List<ListItemGameMode> GameModeItems = new();
    public readonly Carousel Carousel;
    public readonly Button PreviousArrow;
    public readonly Button NextArrow;
    public readonly Button SelectButton;
    public readonly Panel InPartyHeader;

    /// <summary>
    /// Set only when Init succeeds; until then RefreshCards returns early, as the cards have no
    /// Game to read.
    /// </summary>
    public bool isInitialized;
    public GameMode centeredGameMode;
    /// <summary>
    /// Overrides the party's Game for one opening; Center uses it and clears it.
    /// </summary>
    public GameMode? forcedGameModeOnShow;
    bool centerAgainNextFrame;
    readonly EventSubscriptions subscriptions = new();
    /// <summary>
    /// True while code is moving the carousel, so that the swipe sound is kept for the player's own
    /// swipes. Update clears it once the carousel has settled.
    /// </summary>
    bool movedByCode;

    public PanelGameModeSelect(ClientContext context) : base("PanelGameModeSelect", context)
    {
        InPartyHeader = Add(new Panel("InPartyHeader").WithSwatch("Dark").WithLayout(Layout.TopBand(140)));
        InPartyHeader.Text("HeaderText", "Choose the next Game", "Heading", "White", Layout.Fill());
        AddButton(this, "ButtonBack", "Back", ButtonBack, Layout.At(Anchor.TopLeft, 30, 170, 220, 90), "Beige", "Dark");
        Carousel = Add(new Carousel("GameModeCarousel") { ItemSpacing = 50 }.WithLayout(Layout.MiddleBand(ListItemGameMode.CardHeight, 20)));
        foreach (var mode in Enum.GetValues<GameMode>()) GameModeItems.Add(new ListItemGameMode("ListItemGameMode" + (int)mode));
        Carousel.CenteredItemChanged += _ => OnScrollPageChanged(Carousel.CenteredItem as ListItemGameMode);
        PreviousArrow = AddButton(this, "ButtonPrevious", "<", () => MoveBy(-1), Layout.At(Anchor.Left, 10, 20, 110, 160), "Violet");
        NextArrow = AddButton(this, "ButtonNext", ">", () => MoveBy(1), Layout.At(Anchor.Right, -10, 20, 110, 160), "Violet");
        SelectButton = AddButton(this, "ButtonSelect", "Select", ButtonSelect, Layout.BottomBand(150, 60, 120), "Mint", "Dark");
    }

    bool InParty => Manager.IsInParty();
    bool IsMc => Manager.IsHost();
    /// <summary>
    /// The party's options come first; CurrentMode stands in when there are no options yet or no
    /// party.
    /// </summary>
    GameMode PartyGame => InParty ? Manager.GetGameOptions()?.GameMode ?? AsClient(() => GameModeInstance.CurrentMode) : AsClient(() => GameModeInstance.CurrentMode);
    /// <summary>
    /// Null outside a party, and also when no known pack has the id in the options; callers treat
    /// null as no pack to check.
    /// </summary>
    MusicPackMetadata SelectedPack => InParty ? Packs.GetAllMusicPackMetadatas().FirstOrDefault(p => p.PackId == Manager.GetGameOptions()?.MusicPackId) : null;
    MusicPackManager Packs => MusicPackManager.Of(Context);

    public ListItemGameMode Item(GameMode mode) => GameModeItems.FirstOrDefault(i => i.IsBound && i.Mode == mode);

    /// <summary>Binds each card to its Game once and orders the carousel by the Games' list order.</summary>
    public void Init()
    {
        // A second run would add the same cards to the carousel again.
        if (isInitialized) return;
        var modes = Enum.GetValues<GameMode>();
        if (GameModeItems.Count != modes.Length)
        {
            Log.Error("The amount of Game Mode Items is not the same as the amount Game Modes we want to create. Add or remove Game Mode Items from the carousel in the Game Mode Select screen to fix this issue.");
            return;
        }
        // Binding comes before sorting because the sort reads each card's Game. GameModeItems
        // itself stays in enum order; only the carousel follows ListOrder, and equal values keep
        // their enum order.
        for (var i = 0; i < modes.Length; i++) GameModeItems[i].Bind(modes[i]);
        foreach (var item in GameModeItems.OrderBy(i => i.Game.ListOrder)) Carousel.Add(item);
        isInitialized = true;
    }

    public void ForceNextOpenToGameMode(GameMode mode) => forcedGameModeOnShow = mode;

    protected override void OnShown()
    {
        base.OnShown();
        centeredGameMode = PartyGame;
        Init();
        InPartyHeader.Visible = InParty;
        if (InParty)
        {
            Listen(true);
            // Opening this screen in a party withdraws the player's readiness.
            Manager.SetPlayerReadyToPlay(false);
            if (!IsMc) Popups.AddCenteredPopup(OnlyMcSelectsPopup, "Only the MC can select the next round's Game, but you are free to look around.", "Got it");
            Refresh();
            Center();
            Context.Preferences.SetInt("HasSeenGameModes", 1);
        }
        else Center();
    }

    protected override void OnHidden()
    {
        // Asks the subscriptions and not InParty: the party may have been left while the panel was
        // open, and the handlers must still be removed.
        if (subscriptions.IsAttached)
        {
            Listen(false);
            Popups.CancelPopups(ReselectMusicPackPopup, FirstGamePopup, OnlyMcSelectsPopup, TryFakersFirstPopup);
        }
        RefreshCards();
        base.OnHidden();
    }

    void Listen(bool on)
    {
        if (!on)
        {
            subscriptions.Release();
            return;
        }
        // Held in a local so that the handlers are later removed from the same manager they were
        // added to.
        var m = Manager;
        subscriptions.Attach(s =>
        {
            s.Add<Action<Player>>(OnPlayersChanged, h => m.PlayerJoined += h, h => m.PlayerJoined -= h);
            s.Add<Action<Player>>(OnPlayersChanged, h => m.PlayerLeft += h, h => m.PlayerLeft -= h);
            s.Add<Action<GameMode>>(OnGameModeChanged, h => m.SelectedGameModeChanged += h, h => m.SelectedGameModeChanged -= h);
            s.Add<Action<string, string>>(OnHostChanged, h => m.HostChanged += h, h => m.HostChanged -= h);
        });
    }

    void OnPlayersChanged(Player _) => RefreshCards();

    void OnGameModeChanged(GameMode _) => Refresh();

    void OnHostChanged(string oldHostId, string newHostId)
    {
        // A former MC must not answer a question that sets the Game through HostManager, so open
        // ones are withdrawn before the refresh.
        if (oldHostId == Manager.GetGameClientId()) Popups.CancelPopups(McPopups);
        Refresh();
    }

    /// <summary>Jumps to the forced or the party's Game, and once more after the next layout.</summary>
    void Center()
    {
        var target = forcedGameModeOnShow ?? PartyGame;
        forcedGameModeOnShow = null;
        // Set before the jump, so that OnScrollPageChanged sees no change when the target card is
        // centred and logs nothing. Update reads it again for the second jump.
        centeredGameMode = target;
        JumpTo(target);
        centerAgainNextFrame = true;
    }

    void JumpTo(GameMode mode)
    {
        var item = Item(mode);
        if (item == null) return;
        movedByCode = true;
        // The index is looked up among the carousel's children, since their order differs from the
        // enum's.
        Carousel.SnapTo(Carousel.Children.ToList().IndexOf(item), animate: false);
        // Called directly so that arrows, cards and button are updated even if the jump leaves the
        // same card centred.
        OnScrollPageChanged(Carousel.CenteredItem as ListItemGameMode);
    }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        if (centerAgainNextFrame)
        {
            // Cleared before the jump, so the repeat happens once per Center call.
            centerAgainNextFrame = false;
            JumpTo(centeredGameMode);
        }
        if (movedByCode && Carousel.IsSettled) movedByCode = false;
    }

    void MoveBy(int step)
    {
        PlaySoundListScrollButton();
        movedByCode = true;
        // The step is -1 or 1; OnScrollPageChanged hides the arrow that would lead past either
        // end.
        Carousel.SnapTo(Carousel.CenteredIndex + step);
    }

    /// <summary>The carousel centred another card.</summary>
    public void OnScrollPageChanged(ListItemGameMode card)
    {
        if (card == null || !card.IsBound) return;
        // Compared before the field is overwritten in the next step; afterwards the two would
        // always be equal.
        var changed = card.Mode != centeredGameMode;
        centeredGameMode = card.Mode;
        if (changed) Log.Info("Game centred: " + card.Mode);
        if (changed && !movedByCode && !Carousel.IsSettled) PlaySoundListScrollSwipe();
        RefreshCards();
        var index = Carousel.CenteredIndex;
        // With three cards, index 0 shows only the next arrow, index 1 both, and index 2 only the
        // previous one.
        PreviousArrow.Visible = index > 0;
        NextArrow.Visible = index < Carousel.Items.Count - 1;
        RefreshSelectButton();
    }

    void Refresh()
    {
        RefreshCards();
        RefreshSelectButton();
    }

    void RefreshCards()
    {
        if (!isInitialized) return;
        var inParty = InParty;
        var count = inParty ? Manager.GetPlayerCount() : 0;
        var pack = SelectedPack;
        var partyGame = PartyGame;
        var mc = IsMc;
        // Party-wide values are read once above and shared by the cards. Outside a party the
        // warning is null.
        foreach (var item in GameModeItems)
            item.Refresh(inParty, item.Mode == partyGame, inParty ? GameModeSelection.Warning(item.Game, count, pack, mc) : null);
    }

    void RefreshSelectButton() => SelectButton.Text = GameModeSelection.SelectButtonText(InParty, IsMc, centeredGameMode, PartyGame);

    /// <summary>Selecting plays its own sound; a question plays the popup's as it opens.</summary>
    public void ButtonSelect()
    {
        // For anyone but a party's MC the button only leaves the screen: to the lobby in a party,
        // to the previews outside one.
        if (!InParty || !IsMc)
        {
            Play(InterfaceSound.ButtonDefault);
            Router.EnablePanel(InParty ? PlayerPanel.Lobby : PlayerPanel.PreviewContent);
            return;
        }
        var game = GameModeInstance.GetGameMode(centeredGameMode);
        var pack = SelectedPack;
        // The checks run in order and at most one question opens per press. A clashing pack comes
        // first, because selecting the Game would leave the party with a pack it can't use.
        if (pack != null && !pack.IsAllowedForGameMode(game.Mode))
        {
            Popups.AddQuestionPopup(ReselectMusicPackPopup,
                game.Name + " doesn't work with the " + pack.GetLabel() + " " + pack.PackName + ". Do you want to pick another Game or another Music Pack?",
                ChangeMusicPackFor(game.Mode), null, "Change Music Pack", "Another Game");
            return;
        }
        // Copied to a list inside AsClient, so the entries are read there and not lazily later.
        var history = AsClient(() => GameHistory.Entries.ToList());
        // With an empty history, Fakers++ gets this question and not the next one; answering
        // "anyway" selects it without a second question.
        if (history.Count == 0 && game.Mode != GameMode.Split)
        {
            Popups.AddQuestionPopup(FirstGamePopup,
                "It is *Strongly Recommended* to select Split for your first game. Do you want to select " + game.Name + " anyway?",
                () => SelectGame(game.Mode), () => SelectGame(GameMode.Split), "Select " + game.Name + " anyway", "Select Split");
            return;
        }
        // Reached for Fakers++ only when some game has been played. A history of Split alone asks;
        // one with Fakers or Fakers++ in it doesn't.
        if (game.Mode == GameMode.FakersPlus && !history.Any(e => e.GameMode is GameMode.Fakers or GameMode.FakersPlus))
        {
            Popups.AddQuestionPopup(TryFakersFirstPopup,
                "It is recommended to play Fakers before you play the harder Fakers++. Do you want to select Fakers++ anyway?",
                () => SelectGame(GameMode.FakersPlus), () => SelectGame(GameMode.Fakers), "Select Fakers++ anyway", "Select Fakers");
            return;
        }
        SelectGame(game.Mode);
    }

    void SelectGame(GameMode mode)
    {
        Manager.HostManager.SetGameMode(mode);
        Router.EnablePanel(PlayerPanel.Lobby);
        Play(InterfaceSound.ButtonSelectGameMode);
    }

    /// <summary>
    /// Returns the action for the popup with the Game already fixed, so centring another card while
    /// the question is open doesn't alter it.
    /// </summary>
    Action ChangeMusicPackFor(GameMode mode) => () =>
    {
        Manager.HostManager.SetGameMode(mode);
        // Replaces the clashing pack with the first one allowed for the Game, so the two already
        // match when the music screen opens.
        Manager.HostManager.SetMusicPack(GameModeSelection.FirstAllowedMusicPackId(Packs.GetAllMusicPackMetadatas(), mode));
        Router.EnablePanel(PlayerPanel.MusicPack);
        Play(InterfaceSound.ButtonSelectGameMode);
    };

    /// <summary>Back to the lobby in a party; outside one, back to the previews.</summary>
    public override void ButtonBack()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(InParty ? PlayerPanel.Lobby : PlayerPanel.PreviewContent);
    }

    public void PlaySoundListScrollButton() => Play(InterfaceSound.ListScrollButton);

    public void PlaySoundListScrollSwipe() => Play(InterfaceSound.ListScrollSwipe);
}
