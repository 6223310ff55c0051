/*
 * Shows the collected log and, once the hidden zones are tapped in the right order, swaps it for a
 * list of maintenance buttons; the Visible flags of LogScroll and ButtonPanel say which of the two
 * is open. Showing the overlay rebuilds the log text and labels, and hiding it drops the music
 * pack subscriptions. Preloading is a loop driven by events: PreloadNext requests a pack, and its
 * downloaded event calls PreloadNext again until none is left or the pack fails. The preload label
 * is derived from several fields, so code that changes them must call RefreshPreloadLabel
 * afterwards.
 */
using System.Globalization;
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The developer overlay: the collected application log, and behind a sequence of taps on three
/// hidden zones a panel of maintenance buttons.
/// </summary>
public sealed class OverlayDebug : Panel
{
    /// <summary>What the three tap zones spell, left to right, to unlock the buttons.</summary>
    public const string UnlockSequence = "LRLRMM";
    /// <summary>
    /// Indexed by zone number minus one, so the unlock sequence LRLRMM means tapping zones 1, 3, 1,
    /// 3, 2, 2.
    /// </summary>
    public static readonly string[] ZoneLetters = { "L", "M", "R" };
    public const int MaxLinesShown = 500;

    readonly ClientContext context;
    readonly Func<PanelJoinGamePlayer> join;
    readonly List<string> recordedLetters = new();
    /// <summary>
    /// Id of the pack the preload is waiting for; null when no run is active, which also makes the
    /// label fall back to its idle text.
    /// </summary>
    string preloadTarget;
    /// <summary>
    /// True while the three pack events are subscribed, so that repeated starts or stops neither
    /// double nor unbalance the handlers.
    /// </summary>
    bool listening;
    /// <summary>
    /// Set when a search finds no pack left to fetch, and cleared each time the overlay is shown,
    /// so the finished text lasts for one viewing.
    /// </summary>
    bool preloaded;

    public readonly ScrollList LogScroll;
    public readonly Label LogView;
    public readonly ScrollList ButtonPanel;
    public readonly Button ShowcaseButton;
    public readonly Button PreloadButton;

    /// <summary>
    /// Size of the whole catalogue, counting seasonal and already downloaded packs too; 0 selects
    /// the idle label.
    /// </summary>
    public int totalMusicPacks;
    /// <summary>
    /// Position of the current pack in the catalogue, counted from 1, not the number of downloads
    /// made: with the first three packs on the device the run starts at 4.
    /// </summary>
    public int currentDownloadMusicPack;
    public string musicPackDownloadProgress = "0.00%";

    /// <summary>
    /// The join function is optional; without it, or when it returns null, ButtonCreateGame asks
    /// the manager for the party directly.
    /// </summary>
    public OverlayDebug(ClientContext context, Func<PanelJoinGamePlayer> join = null) : base("OverlayDebug")
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        this.join = join;
        // Opaque: the log is read over whatever screen is below.
        this.WithSwatch("Dark");
        Visible = false;
        BlocksTouches = true;

        // The zones draw nothing: only who knows where they are finds them.
        for (var zone = 1; zone <= 3; zone++)
        {
            // Each handler needs its own copy: a for loop's variable is shared by the lambdas, so
            // after the loop every zone would report 4.
            var position = zone;
            Add(new Button("ButtonCheat" + zone).WithLayout(new Layout(new((zone - 1) / 3f, 0), new(zone / 3f, 0), new(0, 0), new(0, 200))))
                .Pressed += () => ButtonCheat(position);
        }
        this.Text("DebugTitle", "Developer", "Heading", "Sand", Layout.TopBand(80, 60, 300));

        LogScroll = Add(new ScrollList("LogScroll").WithLayout(Layout.Fill(new Insets(40, 200, 40, 200))));
        LogView = LogScroll.Add(new Label("LogView", "").WithStyle("Small").WithSwatch("White").WithLayout(Layout.Sized(0, 0)));
        LogView.Align = TextAlign.Left;
        LogView.VerticalAlign = VerticalAlign.Top;

        ButtonPanel = Add(new ScrollList("ButtonPanel") { Spacing = 24 }.WithLayout(Layout.Fill(new Insets(80, 220, 80, 220))));
        // The log is the view open at first; ButtonCheat reverses the two flags.
        ButtonPanel.Visible = false;
        AddButton("ButtonCreateGame", "Create party (override maintenance)", ButtonCreateGame);
        AddButton("ButtonSendLogs", "Send logs", ButtonSendLogs);
        AddButton("ButtonResetToFTUE", "Reset to first run", ButtonResetToFTUE);
        AddButton("ButtonRateGame", "Rate the game", ButtonRateGame);
        AddButton("ButtonShowLogs", "Show logs", ButtonShowLogs);
        // The empty texts of this and the preload button depend on state and are filled in by
        // RefreshLabels.
        ShowcaseButton = AddButton("ButtonToggleShowcasing", "", ButtonToggleShowcasing);
        PreloadButton = AddButton("ButtonPredownloadMusicPacks", "", ButtonPredownloadMusicPacks);
        AddButton("ButtonResetNTPTimeSync", "Reset time sync", ButtonResetNTPTimeSync);

        var back = Add(new Button("ButtonBack", "Back").WithSwatch("Violet").WithLayout(Layout.BottomBand(120, 50, 80)));
        back.Label.WithStyle("Button").WithSwatch("White");
        back.Pressed += ButtonBack;
    }

    Button AddButton(string name, string text, Action action)
    {
        var button = ButtonPanel.Add(new Button(name, text).WithSwatch("Sand").WithLayout(Layout.Sized(0, 130)));
        button.Label.WithStyle("Button").WithSwatch("Dark");
        button.Pressed += action;
        return button;
    }

    PlayerManager Manager => PlayerManager.Of(context);
    MusicPackManager Packs => MusicPackManager.Of(context);

    /// <summary>The recorded tap letters, oldest first (at most six).</summary>
    public IReadOnlyList<string> RecordedLetters => recordedLetters;

    public bool ButtonsShown => ButtonPanel.Visible;

    public void Toggle() => Visible = !Visible;

    protected override void OnShown()
    {
        base.OnShown();
        // The view left open last time comes back: LogScroll turns invisible at the unlock and
        // visible again in ShowLogView, so the buttons stay unlocked while the overlay is hidden
        // and shown.
        ButtonPanel.Visible = !LogScroll.Visible;
        RefreshLog();
        // Zero is enough to bring back the idle preload label, even if preloadTarget still names a
        // pack from an earlier run.
        totalMusicPacks = 0;
        preloaded = false;
        RefreshLabels();
    }

    protected override void OnHidden()
    {
        // Ends the preload chain: a download already requested is not cancelled here, but its
        // completion no longer leads to PreloadNext.
        StopListening();
        base.OnHidden();
    }

    // ---- the log view ----

    void RefreshLog()
    {
        // Trimming the final newline keeps Split from yielding an empty last line, which would
        // count towards the limit.
        var lines = LogHandler.Instance.GetLogsForDebug().TrimEnd('\n').Split('\n');
        // Keeps the newest lines: with 620 lines the text starts with a note about 120 earlier
        // ones, followed by the last 500.
        LogView.Text = lines.Length <= MaxLinesShown
            ? string.Join("\n", lines)
            : "(" + (lines.Length - MaxLinesShown).ToString(CultureInfo.InvariantCulture) + " earlier lines are not shown here)\n"
              + string.Join("\n", lines.Skip(lines.Length - MaxLinesShown));
        ScrollLogToEnd();
    }

    /// <summary>Sizes the log to its wrapped lines and scrolls to the newest.</summary>
    void ScrollLogToEnd()
    {
        // Before the first layout the scroll list has no width, so it is worked out from the root
        // or the default interface width, less the 40 units of inset on each side.
        var width = LogScroll.Rect.Width > 0 ? LogScroll.Rect.Width : (Root?.Rect.Width ?? PlayerInterface.Width) - 80;
        LogView.Layout = Layout.Sized(0, LogView.LayoutLines(width).Count * LogView.LineHeight);
        // The layout must run before MaxScroll is read, so that the scroll range matches the new
        // text height.
        Root?.PerformLayout();
        LogScroll.ScrollTo(LogScroll.MaxScroll);
    }

    void ShowLogView()
    {
        ButtonPanel.Visible = false;
        LogScroll.Visible = true;
        RefreshLog();
    }

    // ---- the unlock ----

    /// <summary>A tap on zone 1, 2 or 3 records its letter (any other number an empty entry); the last six taps spelling the sequence unlock the buttons.</summary>
    public void ButtonCheat(int position)
    {
        // An empty entry still takes one of the six places, so a wrong number breaks the sequence
        // just as a wrong letter does.
        recordedLetters.Add(position is >= 1 and <= 3 ? ZoneLetters[position - 1] : "");
        // Makes the list a sliding window, so a false start does no harm: after L, L, R, L, R, M,
        // M the first L has dropped out and the remaining six match.
        if (recordedLetters.Count > UnlockSequence.Length) recordedLetters.RemoveAt(0);
        if (string.Concat(recordedLetters) != UnlockSequence || recordedLetters.Count != UnlockSequence.Length) return;
        LogScroll.Visible = false;
        ButtonPanel.Visible = true;
        // A later unlock has to be tapped in full again rather than reuse these letters.
        recordedLetters.Clear();
        ButtonPanel.ScrollTo(0);
        RefreshLabels();
    }

    // ---- the buttons ----

    void Play(InterfaceSound sound) => Manager.Audio?.PlayInterfaceSound(sound);

    /// <summary>Creates a party from the join screen even in maintenance mode; refused while in a party, which would leave this player's record behind in it.</summary>
    public void ButtonCreateGame()
    {
        // Three ways out: a player already in a party gets a note, a join screen creates the party
        // itself, and otherwise the manager is asked directly. Each of them ends by hiding the
        // overlay.
        var manager = Manager;
        if (manager.IsInParty())
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            manager.Popups.AddNotePopup("alreadyinparty", null,
                "You're already in party " + manager.PartyId + ". Leave it before creating a new one.", "Ah, ok.");
            ButtonBack();
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        // The join panel is enabled before the join function is asked for its screen.
        manager.Interface.EnablePanel(PlayerPanel.Join);
        var screen = join?.Invoke();
        if (screen != null) screen.CreateOverridingMaintenance();
        else
        {
            Log.Info("Cheated your way into creating a new game.");
            using var _ = context.Enter();
            manager.TryToCreateNewGame(true);
        }
        ButtonBack();
    }

    /// <summary>Sends the log; it is cleared only once the server has stored it.</summary>
    public void ButtonSendLogs()
    {
        Play(InterfaceSound.ButtonDefault);
        var upload = LogUpload.Of(context);
        // Removing first leaves a single subscription however often the button is pressed;
        // removing a handler that is not there does nothing. Subscribing comes before Send so that
        // an early result is not missed.
        upload.Finished -= OnLogsSent;
        upload.Finished += OnLogsSent;
        upload.Send();
        ButtonBack();
    }

    void OnLogsSent(bool stored)
    {
        // Handles one result and unsubscribes, whether or not the log was stored.
        LogUpload.Of(context).Finished -= OnLogsSent;
        // Empties just the displayed text; the next RefreshLog fills it again from LogHandler.
        if (stored) LogView.Text = "";
    }

    public void ButtonResetToFTUE()
    {
        ButtonBack();
        using var _ = context.Enter();
        Manager.ResetToFTUE();
    }

    public void ButtonRateGame()
    {
        Play(InterfaceSound.ButtonDefault);
        context.Require<IStoreReviewPrompt>().RequestReview();
        ButtonBack();
    }

    public void ButtonShowLogs()
    {
        Play(InterfaceSound.ButtonDefault);
        // Unlike most of the buttons this one leaves the overlay open, since its result is shown
        // inside it.
        ShowLogView();
    }

    public void ButtonToggleShowcasing()
    {
        using var _ = context.Enter();
        // The new state is computed once and used for both the switch and the sound, so the sound
        // tells what the mode has become.
        var enable = !ApplicationManager.showcaseModeEnabled;
        ApplicationManager.SetShowcaseMode(enable);
        Play(enable ? InterfaceSound.ShowcaseModeEnabled : InterfaceSound.ShowcaseModeDisabled);
        RefreshLabels();
    }

    /// <summary>Downloads, one after the other, every pack of the catalogue not yet on the device, seasonal packs left out.</summary>
    public void ButtonPredownloadMusicPacks()
    {
        Play(InterfaceSound.ButtonDefault);
        PreloadNext();
    }

    public void ButtonResetNTPTimeSync()
    {
        Play(InterfaceSound.ButtonDefault);
        NTPTime.Of(context).ResynchronizeTime();
    }

    public void ButtonBack()
    {
        // Taps of an unfinished sequence are forgotten here, so the next opening starts from
        // nothing; Toggle leaves them in place.
        recordedLetters.Clear();
        Visible = false;
    }

    // ---- preloading ----

    void PreloadNext()
    {
        // Runs once per pack and searches the catalogue from the start each time, so packs that
        // arrived by other means in the meantime are skipped.
        using var _ = context.Enter();
        var packs = Packs.GetAllMusicPackMetadatas();
        totalMusicPacks = packs.Count;
        // The seasonal test is case-sensitive and looks anywhere in the id; a null id counts as
        // not seasonal.
        var index = packs.FindIndex(p => !(p.PackId ?? "").Contains("seasonal", StringComparison.Ordinal) && !Packs.IsMusicPackDownloaded(p.PackId));
        // FindIndex gives -1 when no pack qualifies, which also covers an empty catalogue; the run
        // then counts as complete.
        if (index < 0)
        {
            StopListening();
            preloadTarget = null;
            currentDownloadMusicPack = 0;
            preloaded = true;
            RefreshPreloadLabel();
            return;
        }
        preloaded = false;
        currentDownloadMusicPack = index + 1;
        preloadTarget = packs[index].PackId;
        musicPackDownloadProgress = "0%";
        // Subscribed before the download is requested, so that a pack finishing at once still
        // moves the run on.
        StartListening();
        RefreshPreloadLabel();
        Packs.DownloadAndLoadMusicPack(preloadTarget);
    }

    void StartListening()
    {
        if (listening) return;
        listening = true;
        var packs = Packs;
        packs.OnDownloadProgress += OnPreloadProgress;
        packs.OnMusicPackDownloaded += OnPreloadDownloaded;
        packs.OnMusicPackDownloadOrLoadFailed += OnPreloadFailed;
    }

    void StopListening()
    {
        if (!listening) return;
        listening = false;
        var packs = Packs;
        packs.OnDownloadProgress -= OnPreloadProgress;
        packs.OnMusicPackDownloaded -= OnPreloadDownloaded;
        packs.OnMusicPackDownloadOrLoadFailed -= OnPreloadFailed;
    }

    void OnPreloadProgress(float fraction)
    {
        // Rounded down, so 0.999 shows 99% and 100% appears at a full 1; values outside 0 to 1 are
        // clamped. The event carries no pack id, so any reported progress is shown.
        musicPackDownloadProgress = ((int)Math.Floor(Math.Clamp(fraction, 0f, 1f) * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        RefreshPreloadLabel();
    }

    void OnPreloadDownloaded(string id)
    {
        // Packs downloaded for another reason raise the same event and must not advance the run.
        if (id == preloadTarget) PreloadNext();
    }

    void OnPreloadFailed(string id, string error)
    {
        // A failure ends the run instead of moving on, because the search in PreloadNext starts at
        // the front and would pick the same pack again.
        if (id != preloadTarget) return;
        Log.Warning("Preloading stopped at Music Pack '" + id + "': " + error);
        StopListening();
        preloadTarget = null;
        totalMusicPacks = 0;
        RefreshPreloadLabel();
    }

    void RefreshLabels()
    {
        // The showcase flag is static and is read inside the context's scope, as in
        // ButtonToggleShowcasing.
        using (context.Enter()) ShowcaseButton.Text = ApplicationManager.showcaseModeEnabled ? "Disable Showcase Mode" : "Enable Showcase Mode";
        RefreshPreloadLabel();
    }

    /// <summary>
    /// The order of the cases matters: finished wins over idle, and idle over progress. A running
    /// download reads like "Music Pack 4/12: 37%".
    /// </summary>
    void RefreshPreloadLabel() =>
        PreloadButton.Text = preloaded ? "Music Packs Preloaded"
            : totalMusicPacks == 0 || preloadTarget == null ? "Preload Music Packs"
            : string.Format(CultureInfo.InvariantCulture, "Music Pack {0}/{1}: {2}", currentDownloadMusicPack, totalMusicPacks, musicPackDownloadProgress);
}
