/*
 * Fills the big screen between rounds with a title, a box of cheaters' names, a player list and a
 * running countdown. The constructor builds the elements once; Showing fixes the countdown's
 * target, writes the titles and then calls Refresh for the cheaters and the list. In the modes
 * that have a list, a change of player state runs Refresh again, while the titles stay as they
 * were. Tick rewrites only the seconds, and OnHidden ends the subscription and empties the list.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>
/// The big screen's reveal: a title and a teasing text with real names, the players the mode
/// reveals, the cheaters in Statues, and the countdown to the next round.
/// </summary>
public sealed class PanelRevealSpectator : InGameScreen
{
    public const int MaxCheaterNames = 3;
    /// <summary>
    /// Content height, in layout units, from which the list fills ListArea without its inset of
    /// 100. ListArea is 760 high, so only lists well beyond it switch.
    /// </summary>
    public const float TallList = 1100f;

    /// <summary>
    /// Decides both whether the list area shows and whether Showing follows player changes; a mode
    /// left out gets neither.
    /// </summary>
    static readonly GameMode[] ListModes = { GameMode.Fakers, GameMode.Leader, GameMode.Statues, GameMode.FakersPlus, GameMode.TreeHuggers, GameMode.Speaker };

    public readonly Label Title;
    public readonly Label Subtitle;
    public readonly Panel CheaterPanel;
    public readonly Label CheaterNames;
    public readonly Element ListArea;
    public readonly RevealPlayerList PlayerList;
    public readonly Label CheaterMessage;
    public readonly Label CountdownLabel;
    public readonly Label CountdownText;

    DateTime target;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a value other than null means
    /// the screen is subscribed.
    /// </summary>
    Action<Player> playerChanged;

    public PanelRevealSpectator(Func<IGameClientManager> client = null) : base("PanelRevealSpectator", client)
    {
        this.Background("Background", "Dark");
        Add(new PanelInGameHeaderSpectator(client));
        Add(PanelInGameDescription.ForSpectator());
        Title = this.Text("Title", "", "Display", "White", Layout.At(Anchor.TopLeft, 100, 200, 1000, 320));
        Title.Align = TextAlign.Left;
        Subtitle = this.Text("Subtitle", "", "Heading", "Sand", Layout.At(Anchor.TopLeft, 100, 540, 1000, 220));
        Subtitle.Align = TextAlign.Left;
        CheaterPanel = Add(new Panel("CheaterPanel") { CornerRadius = 30 }.WithSwatch("Red").WithLayout(Layout.At(Anchor.TopLeft, 100, 780, 1000, 120)));
        CheaterNames = CheaterPanel.Text("CheaterNames", "", "Body Bold", "White", Layout.Fill(20));
        ListArea = Add(new Element("ListArea").WithLayout(Layout.At(Anchor.TopRight, -100, 150, 640, 760)));
        ListArea.ClipChildren = true;
        PlayerList = ListArea.Add(new RevealPlayerList("PlayerList", 640));
        CheaterMessage = ListArea.Text("CheaterMessage", "Everyone cheated!", "Heading", "White", Layout.TopBand(200, 100));
        CountdownLabel = this.Text("CountdownLabel", "", "Body", "Sand", Layout.At(Anchor.BottomLeft, 100, -130, 900, 60));
        CountdownLabel.Align = TextAlign.Left;
        CountdownText = this.Text("CountdownText", "", "Title", "White", Layout.At(Anchor.BottomLeft, 100, -40, 300, 90));
        CountdownText.Align = TextAlign.Left;
    }

    protected override void Showing()
    {
        target = RevealCountdown.Target(Rounds, Now);
        CountdownLabel.Text = RevealCountdown.Label(RoundNumber, RoundCount);
        ShowTitles();
        Refresh();
        // The event is reached through the concrete manager, so another IGameClientManager gets
        // the one Refresh above and no later ones. The null check prevents a second subscription
        // if Showing runs again before OnHidden.
        if (Client is GameClientManager manager && playerChanged == null && ListModes.Contains(Mode.Mode))
        {
            playerChanged = _ => Refresh();
            manager.PlayerStateChanged += playerChanged;
        }
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        if (playerChanged != null && Client is GameClientManager manager) manager.PlayerStateChanged -= playerChanged;
        // Without this reset the null check in Showing would skip the subscription at the next
        // reveal.
        playerChanged = null;
        PlayerList.ClearRows();
    }

    /// <summary>
    /// Works from the clock and the fixed target instead of counting down, so a late frame causes
    /// no drift.
    /// </summary>
    protected override void Tick() => CountdownText.Text = Countdowns.Format(Countdowns.WholeSecondsUntil(Now, target));

    /// <summary>
    /// Each call uses up one text of the mode's bag and draws random names anew, so ShowTitles
    /// calls it once per showing and Refresh leaves it alone.
    /// </summary>
    string RevealText() => RevealTexts.FillTags(RevealTexts.Of(ClientContext.Current).NextRevealText(Mode), Client, Mode.Mode);

    void ShowTitles()
    {
        // The screen is reused between rounds, and an earlier Leader, Speaker or Statues round may
        // have left the subtitle hidden.
        Subtitle.Visible = true;
        switch (Mode.Mode)
        {
            case GameMode.Fakers or GameMode.FakersPlus:
                // The player count sets the number of Fakers: an amount of 1 ends the title in
                // "the Faker?", 2 in "the Fakers?".
                Title.Text = "Did you spot\nthe Faker" + (GameModeFakers.GetFakerAmount(Client.GetInGamePlayerCount()) > 1 ? "s" : "") + "?";
                Subtitle.Text = RevealText();
                break;
            case GameMode.Leader or GameMode.Speaker or GameMode.Statues:
                Title.Text = RevealText();
                Subtitle.Visible = false;
                break;
            case GameMode.TreeHuggers:
                Title.Text = "Hug a tree! One hugger per tree.";
                Subtitle.Text = RevealText();
                break;
            default:
                Title.Text = "Show each other\nyour screens!";
                Subtitle.Text = RevealText();
                break;
        }
    }

    /// <summary>Cheaters and the list, laid out afresh.</summary>
    void Refresh()
    {
        var statues = Mode.Mode == GameMode.Statues;
        // Taken from everyone in the game, not from the mode's reveal list; the list below leaves
        // cheaters out, so nobody appears in both places.
        var cheaters = statues
            ? Client.GetInGamePlayers().Where(p => RevealPlayerList.CrackLevelOf(p) == StatueCrackLevel.Cheater).ToList()
            : new List<Player>();
        CheaterPanel.Visible = cheaters.Count > 0;
        CheaterNames.Text = PlayerNames.GetPlayerNames(cheaters, MaxCheaterNames);

        var showList = ListModes.Contains(Mode.Mode);
        ListArea.Visible = showList;
        // Only the Statues branch turns this on, so an earlier result is cleared before the other
        // modes return or show their list.
        CheaterMessage.Visible = false;
        if (!showList) return;
        var players = Mode.GetRevealPlayerList(Client) ?? new List<Player>();
        if (statues)
        {
            players = players.Where(p => RevealPlayerList.CrackLevelOf(p) != StatueCrackLevel.Cheater).ToList();
            PlayerList.ShowByCrackLevel(players, null);
            // Shows whenever no row is left, which includes a reveal list that was empty or null
            // to begin with.
            CheaterMessage.Visible = players.Count == 0;
        }
        else PlayerList.Show(Mode.GetRevealPlayerListTitle(Client), players, null);

        // Reads the rows just built, so it must follow Show or ShowByCrackLevel. Ten rows of 100
        // with a spacing of 10 give 1000 + 90 = 1090 and keep the inset; eleven give 1200 and drop
        // it. Math.Max keeps an empty list from counting a negative gap.
        var height = PlayerList.Children.Sum(c => c.Layout.Size.Y) + PlayerList.Spacing * Math.Max(0, PlayerList.Children.Count - 1);
        PlayerList.Layout = height >= TallList ? Layout.Fill() : Layout.Fill(new Insets(0, 100, 0, 0));
    }
}
