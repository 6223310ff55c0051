/*
 * Fills the reveal screen anew on each showing: the countdown target first, then the song, the
 * role card and the player list. ShowRole picks a text and a RevealCombination by game mode, and
 * SetRole passes that style to Apply, which colours the card, its texts, the header and the list.
 * Tick then only updates the countdown. In Statues the list is also rebuilt when a player's state
 * changes, through a handler attached in Showing and removed in OnHidden.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The phone's reveal: this player's role or group on a large coloured card, the song they
/// heard, and the players who belong together; a countdown to the next round.
/// </summary>
public sealed class PanelRevealPlayer : InGameScreen
{
    /// <summary>
    /// SetRole compares the role text's preferred height with this; a taller text shifts and
    /// enlarges the pattern.
    /// </summary>
    public const float TallRoleText = 60f;

    // Each pattern is a shade further from its texts' colour than the card, so it never costs them contrast.
    public List<RevealCombination> RevealCombinationsDefault = new()
    {
        new() { backgroundColor = "Mint", sprite = "RevealPatternGroups", spriteColor = "White", lightText = false, lightInfoText = false },
        new() { backgroundColor = "Pink", sprite = "RevealPatternGroups", spriteColor = "White", lightText = false, lightInfoText = false },
        new() { backgroundColor = "Sky", sprite = "RevealPatternGroups", spriteColor = "White", lightText = false, lightInfoText = false },
        new() { backgroundColor = "Violet", sprite = "RevealPatternGroups", spriteColor = "Witch" },
    };
    public RevealCombination RevealCombinationFaker = new() { backgroundColor = "Red", sprite = "RevealPatternFaker", spriteColor = "Witch" };
    public RevealCombination RevealCombinationNonfaker = new() { backgroundColor = "Mint", sprite = "RevealPatternNonfaker", spriteColor = "White", lightText = false, lightInfoText = false };
    public RevealCombination RevealCombinationTree = new() { backgroundColor = "Pine", sprite = "RevealPatternTree", spriteColor = "Dark" };
    public RevealCombination RevealCombinationHugger = new() { backgroundColor = "Leather", sprite = "RevealPatternHugger", spriteColor = "Dark" };
    /// <summary>
    /// ShowRole indexes this list with the numeric value of the StatueCrackLevel, so the entries
    /// must stay in the order of that enum.
    /// </summary>
    public List<RevealCombination> RevealCombinationsStatues = new()
    {
        new() { backgroundColor = "Mint", sprite = "RevealPatternStatuesNoCracks", spriteColor = "White", lightText = false, lightInfoText = false },
        new() { backgroundColor = "Beige", sprite = "RevealPatternStatuesSmallCracks", spriteColor = "White", lightText = false, lightInfoText = false },
        new() { backgroundColor = "Suede", sprite = "RevealPatternStatuesLargeCracks", spriteColor = "Witch" },
        new() { backgroundColor = "Grey", sprite = "RevealPatternStatuesCompletelyBroken", spriteColor = "White", lightText = false, lightInfoText = false },
        new() { backgroundColor = "Red", sprite = "RevealPatternStatuesCheater", spriteColor = "Witch" },
        new() { backgroundColor = "Witch", sprite = "RevealPatternStatuesUndetermined", spriteColor = "Dark" },
    };
    public RevealCombination RevealCombinationLeader = new() { backgroundColor = "Purple", sprite = "RevealPatternLeader", spriteColor = "Witch" };
    public RevealCombination RevealCombinationFollower = new() { backgroundColor = "Sand", sprite = "RevealPatternFollower", spriteColor = "White", lightText = false, lightInfoText = false };
    public RevealCombination RevealCombinationSpeaker = new() { backgroundColor = "Ocean", sprite = "RevealPatternSpeaker", spriteColor = "Dark" };
    public RevealCombination RevealCombinationSpeakerDancer = new() { backgroundColor = "Sky", sprite = "RevealPatternSpeakerDancer", spriteColor = "White", lightText = false, lightInfoText = false };

    public readonly Panel Background;
    public readonly Image Pattern;
    public readonly Label RoleLabel;
    public readonly Label RoleText;
    public readonly Label CheaterNotice;
    public readonly Panel SongPanel;
    public readonly Label SongHeader;
    public readonly Label SongTitle;
    public readonly Label SongArtist;
    public readonly Panel ListFrame;
    public readonly RevealPlayerList PlayerList;
    public readonly Label CountdownLabel;
    public readonly Label CountdownText;
    public readonly PanelInGameHeaderPlayer Header;
    public readonly PanelInGameDescription Description;

    /// <summary>
    /// The pattern's normal position. SetRole returns to it before any shift, so that a shift does
    /// not carry over to the next role.
    /// </summary>
    readonly Layout patternLayout = Layout.At(Anchor.Top, 0, 160, 900, 600);
    DateTime target;
    /// <summary>
    /// Non-null while the handler is attached. It is kept in a field because removing a lambda from
    /// an event needs the same delegate again.
    /// </summary>
    Action<Player> playerChanged;

    /// <summary>The style applied last.</summary>
    public RevealCombination Style { get; private set; }

    public PanelRevealPlayer(Func<IGameClientManager> client = null) : base("PanelRevealPlayer", client)
    {
        Background = this.Background("Background", "White");
        Pattern = Add(new Image("Pattern").WithSwatch("White").WithLayout(patternLayout));
        Header = Add(new PanelInGameHeaderPlayer("PanelInGameHeader", true, client));
        Description = Add(PanelInGameDescription.ForPlayer());
        RoleLabel = this.Text("RoleLabel", "", "Heading", "White", Layout.At(Anchor.Top, 0, 290, 960, 70));
        RoleText = this.Text("RoleText", "", "Display", "White", Layout.At(Anchor.Top, 0, 340, 960, 300));
        CheaterNotice = this.Text("CheaterNotice", "Moving during a freeze is cheating!", "Body", "White", Layout.At(Anchor.Top, 0, 640, 960, 70));
        SongPanel = Add(new Panel("SongPanel") { CornerRadius = 30 }.WithSwatch("Dark transparent").WithLayout(Layout.At(Anchor.Top, 0, 730, 960, 200)));
        SongHeader = SongPanel.Text("SongHeader", "", "Small", "White", Layout.TopBand(50, 15));
        SongTitle = SongPanel.Text("SongTitle", "", "Heading", "White", Layout.TopBand(70, 65));
        SongArtist = SongPanel.Text("SongArtist", "", "Body", "White", Layout.TopBand(50, 135));
        ListFrame = Add(new Panel("ListFrame") { CornerRadius = 30 }.WithSwatch("Dark transparent").WithLayout(Layout.At(Anchor.Top, 0, 950, 960, 640)));
        PlayerList = ListFrame.Add(new RevealPlayerList("PlayerList", 900).WithLayout(Layout.Fill(30)));
        ListFrame.ClipChildren = true;
        CountdownLabel = this.Text("CountdownLabel", "", "Body", "White", Layout.At(Anchor.Bottom, 0, -150, 960, 70));
        CountdownText = this.Text("CountdownText", "", "Title", "White", Layout.At(Anchor.Bottom, 0, -50, 400, 100));
    }

    /// <summary>Whether the list frame has all corners rounded (a song is shown) or only the upper ones.</summary>
    public bool ListFrameAllCornersRounded { get; private set; }

    protected override void Showing()
    {
        target = RevealCountdown.Target(Rounds, Now);
        CountdownLabel.Text = RevealCountdown.Label(RoundNumber, RoundCount);
        ShowSong();
        // The role comes before the list, because Apply sets the header and row swatches of the
        // list that ShowList then fills.
        ShowRole();
        ShowList();
        // The null test keeps a repeated Showing from attaching a second handler, and the type
        // test is needed because the event is reached through GameClientManager.
        if (Client is GameClientManager manager && playerChanged == null && Mode.Mode == GameMode.Statues)
        {
            playerChanged = _ => ShowList();
            manager.PlayerStateChanged += playerChanged;
        }
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        if (playerChanged != null && Client is GameClientManager manager) manager.PlayerStateChanged -= playerChanged;
        // Cleared in any case, since Showing attaches a handler only while this is null.
        playerChanged = null;
        PlayerList.ClearRows();
    }

    protected override void Tick() => CountdownText.Text = Countdowns.Format(Countdowns.WholeSecondsUntil(Now, target));

    void ShowSong()
    {
        var songId = Rounds?.GetCurrentSongId(Client);
        var packId = (Client as GameClientManager)?.GetGameOptions()?.MusicPackId;
        // Missing rounds, an empty song id and unknown metadata all end the same way: song is null
        // and the song panel is hidden.
        var song = string.IsNullOrEmpty(songId) ? null : MusicPackManager.instance.GetMusicMetadata(packId, songId);
        SongPanel.Visible = song != null;
        ListFrameAllCornersRounded = song != null;
        // Without a song the list starts at 730, where the song panel would have its top, and its
        // height grows from 640 to 1260.
        ListFrame.Layout = song != null ? Layout.At(Anchor.Top, 0, 950, 960, 640) : Layout.At(Anchor.Top, 0, 730, 960, 1260);
        if (song == null) return;
        // The pack id's prefix decides the wording: an id starting with "sfx" gives "Sound" and
        // hides the artist, while any other, null included, gives "Music" with the artist.
        var sfx = (song.MusicPackId ?? "").StartsWith("sfx", StringComparison.Ordinal);
        SongHeader.Text = sfx ? "Sound" : "Music";
        SongTitle.Text = song.SongName;
        SongArtist.Text = "by " + song.ArtistName;
        SongArtist.Visible = !sfx;
        Log.Info("Reveal song: " + song.SongName + " (" + song.MusicPackId + ")");
    }

    void ShowList()
    {
        // A null list from the mode is shown as an empty one.
        var players = Mode.GetRevealPlayerList(Client) ?? new List<Player>();
        var own = Client.GetGameClientId();
        if (Mode.Mode == GameMode.Statues) PlayerList.ShowByCrackLevel(players, own);
        else PlayerList.Show(Mode.GetRevealPlayerListTitle(Client), players, own);
    }

    void ShowRole()
    {
        // Without round data the role falls back to Dancer, so a two-role mode then shows the
        // second of its pair, for example Real Dancer or Follower.
        var role = Rounds?.GetPlayerRole(Client, false) ?? PlayerRole.Dancer;
        RoleLabel.Visible = true;
        CheaterNotice.Visible = false;
        switch (Mode.Mode)
        {
            case GameMode.Fakers or GameMode.FakersPlus:
                SetRole("You were a", role == PlayerRole.Faker ? "Faker" : "Real Dancer", role == PlayerRole.Faker ? RevealCombinationFaker : RevealCombinationNonfaker);
                break;
            case GameMode.TreeHuggers:
                SetRole("You were a", role == PlayerRole.Tree ? "Tree" : "Hugger", role == PlayerRole.Tree ? RevealCombinationTree : RevealCombinationHugger);
                break;
            case GameMode.Statues:
                var level = GameModeStatues.GetRoundCrackLevel(Client);
                // The lead-in changes with the level so that the label and the level's text read
                // as one sentence.
                var label = level == StatueCrackLevel.CompletelyBroken ? "You are" : level == StatueCrackLevel.Cheater ? "You are a" : "You have";
                // The clamp keeps a level outside the six styles from throwing: 7 would take the
                // last style and -1 the first.
                SetRole(label, level.ToReadableString(), RevealCombinationsStatues[Math.Clamp((int)level, 0, RevealCombinationsStatues.Count - 1)]);
                CheaterNotice.Visible = level == StatueCrackLevel.Cheater;
                break;
            case GameMode.Leader:
                SetRole("You were a", role == PlayerRole.Leader ? "Leader" : "Follower", role == PlayerRole.Leader ? RevealCombinationLeader : RevealCombinationFollower);
                break;
            case GameMode.Speaker:
                SetRole("You were a", role == PlayerRole.Speaker ? "Speaker" : "Dancer", role == PlayerRole.Speaker ? RevealCombinationSpeaker : RevealCombinationSpeakerDancer);
                break;
            default:
                var count = Mode.GetRevealPlayerList(Client)?.Count ?? 0;
                // An odd number of players cannot split into pairs, so even Pairs then uses the
                // group wording: 4 gives the pair text and 3 the group text. A missing list counts
                // as 0, which is even.
                var text = Mode.Mode == GameMode.Pairs && count % 2 == 0 ? "Reveal your\npair colors!" : "Reveal your\ngroup colors!";
                var group = Rounds?.GetPlayerGroupIndexForCurrentRound(Rounds.GetCurrentSongId(Client), false) ?? 0;
                // The index wraps around the four default styles, negative values too: group 5
                // gets ((5 % 4) + 4) % 4 = 1, and group -1 gets 3.
                SetRole(null, text, DefaultStyleFor(group));
                // The null label left the old text in RoleLabel, so it is hidden here; the next
                // ShowRole makes it visible again before choosing.
                RoleLabel.Visible = false;
                break;
        }
    }

    /// <summary>The default style of a group colour index; the styles repeat when there are more groups.</summary>
    public RevealCombination DefaultStyleFor(int groupIndex) =>
        RevealCombinationsDefault[((groupIndex % RevealCombinationsDefault.Count) + RevealCombinationsDefault.Count) % RevealCombinationsDefault.Count];

    void SetRole(string label, string text, RevealCombination style)
    {
        if (label != null) RoleLabel.Text = label;
        RoleText.Text = text;
        Apply(style);
        // A tall role text pushes the pattern up and makes it a little larger.
        Pattern.Layout = patternLayout;
        // Takes back the enlargement that an earlier tall text may have left.
        Pattern.Scale = 1f;
        // The label is placed with its new text first, so the height read next belongs to its
        // resolved position and size.
        RoleText.Place(RoleText.Layout.Resolve(Rect));
        if (RoleText.PreferredHeight > TallRoleText)
        {
            var l = patternLayout;
            // Both edges move by the same 20, so the layout's size stays and only the scale of 1.1
            // makes the pattern larger.
            l.OffsetMin.Y -= 20;
            l.OffsetMax.Y -= 20;
            Pattern.Layout = l;
            Pattern.Scale = 1.1f;
        }
    }

    void Apply(RevealCombination style)
    {
        Style = style;
        Background.SetSwatch(style.backgroundColor);
        // A style without a sprite name shows no pattern.
        Pattern.Sprite = style.sprite == null ? null : new Sprite(style.sprite, 900, 600);
        Pattern.SetSwatch(style.spriteColor);
        // The card's texts take TextSwatch and the song and list texts InfoTextSwatch, because a
        // style sets the two separately.
        foreach (var e in new Element[] { RoleLabel, RoleText, CheaterNotice, CountdownLabel, CountdownText }) e.SetSwatch(style.TextSwatch);
        foreach (var e in new Element[] { SongHeader, SongTitle, SongArtist }) e.SetSwatch(style.InfoTextSwatch);
        Header.SetTextSwatch(style.TextSwatch);
        Description.SetTextSwatch(style.TextSwatch);
        // Dark info text would be hard to read on a dark panel, so the song panel and list frame
        // turn transparent for it and stay darkened for light text.
        var darkInfo = !style.lightInfoText;
        SongPanel.SetSwatch(darkInfo ? "Transparent" : "Dark transparent");
        ListFrame.SetSwatch(darkInfo ? "Transparent" : "Dark transparent");
        PlayerList.HeaderSwatch = style.InfoTextSwatch;
        PlayerList.RowSwatch = style.InfoTextSwatch;
    }
}
