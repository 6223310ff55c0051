/*
 * Walks one real phone window through its screens with xdotool while an `EntryBed` in the test
 * process lays out the same screens to supply the click positions. The two do not follow each
 * other: each step waits for a line the phone logs, switches the layout to the same panel, and
 * only then clicks. Progress is read from the phone's accumulated output, so a return to a screen
 * is recognised by a higher count of its line. The small helpers at the end look elements up in
 * the layout and pass the input on to `WindowProcesses`.
 */
using Quietstep.Desktop;
using Quietstep.Music;
using Quietstep.Tests.UI;
using Quietstep.Tests.UI.PlayerScreens;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;
using static Quietstep.Tests.Desktop.WindowProcesses;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// One phone process against a party server process, driven through the X server (xdotool): the
/// seasonal screens, the Game carousel swiped by a mouse drag, the Music Pack list and a pack's
/// detail view, and the preview round played to its end. Screenshots go to TestResults/screenshots.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public sealed class SelectionWindowTests : IDisposable
{
    /// <summary>
    /// The width goes both to the phone process and to the `WindowProcesses` helper, so the two
    /// have to stay equal.
    /// </summary>
    const int PhoneWidth = 450, PhoneHeight = 800;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    readonly ITestOutputHelper output;
    readonly WindowProcesses processes;

    public SelectionWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        processes = new WindowProcesses(output, "selection-window") { Patience = Patience, PhoneWidth = PhoneWidth, ClickSettle = 0.4, TailLines = 20 };
    }

    [SkippableFact]
    public void A_phone_browses_the_seasonal_packs_swipes_the_Games_opens_a_packs_details_and_plays_the_preview()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        // Without a display or xdotool nothing can be driven and the test is skipped; without
        // import only the screenshots are lost.
        Skip.IfNot(Tool("xdotool", "version", out reason), reason);
        var canShoot = Tool("import", "-version", out var noShots);
        if (!canShoot) output.WriteLine("No screenshots: " + noShots);
        var shots = ScreenshotFolder();

        var url = processes.StartServer();
        // The laid-out lists are filled from the server's own catalogue, because a row's position
        // depends on which packs are listed.
        var manifest = MusicJson.Create().Deserialize<MusicPackManifest>(processes.WaitForCatalogue(url));

        var phone = processes.StartClient("phone", url, false, PhoneWidth, PhoneHeight, 0);
        // The same screens laid out without a window, with the same catalogue, tell where to click.
        var layout = new EntryBed(storedName: "");
        // The window's seasons follow today's date, so the laid-out list must too.
        layout.Context.DeviceClock = new FixedDeviceClock(DateTime.UtcNow);
        SelectionFixture.Install(layout, manifest.MusicPackMetadatas.ToArray());
        Until("the introduction", () => Shown(phone, "Introduction"));
        Pause(1.5);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Introduction));
        // The number of clicks comes from the laid-out panel's pages, so an added page is clicked
        // through as well.
        for (var i = 0; i < layout.Panel<PanelIntroductionPlayer>().Pages.Count; i++) Click(phone, layout, "ButtonContinue");

        // Which screen comes first depends on today's date, so both are accepted, and the branch
        // below brings either case to the title.
        Until("the title or the seasonal pack", () => Shown(phone, "Title") || Shown(phone, "SeasonalPack"));
        if (Shown(phone, "SeasonalPack"))
        {
            Pause(1);
            Shot(phone, shots, canShoot, "selection-seasonal-pack");
            layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.SeasonalPack));
            Click(phone, layout, "ButtonContinue");
            Until("the title", () => Shown(phone, "Title"));
        }
        else output.WriteLine("No seasonal pack is in season today: the phone opened on the title.");
        // Needed on both routes: `Click` finds only buttons shown in the layout, so the layout has
        // to be on the title before its button is looked up.
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Click(phone, layout, "ButtonSeasonalPacks");
        Until("the seasonal pack list", () => Shown(phone, "SeasonalPacks"));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-seasonal-list");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.SeasonalPacks));
        Click(phone, layout, "ButtonBack");
        // The title was logged once on either route here, so a wait for one would pass at once,
        // before the list has closed.
        Until("the title again", () => Count(phone, "Screen: Title") >= 2);

        // The Game carousel, swiped with the mouse from Split to Fakers.
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Click(phone, layout, "ButtonPreview");
        Until("the preview hub", () => Shown(phone, "PreviewContent"));
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.PreviewContent));
        Click(phone, layout, "ButtonSeeGameModes");
        Until("the Game carousel", () => Shown(phone, "GameMode"));
        Pause(1);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.GameMode));
        layout.Frame();
        // 180 pixels is 40 percent of the 450-pixel window, enough to move the carousel on by one
        // Game.
        Drag(phone, layout, "GameModeCarousel", -180);
        // Select is pressed only once the phone reports Fakers as centred; a click during the
        // swipe could meet a carousel still moving.
        Until("the carousel to centre Fakers", () => phone.Lines.Any(l => l.Contains("Game centred: Fakers", StringComparison.Ordinal)));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-games");
        Click(phone, layout, "ButtonSelect");
        // The hub's line is counted through the rest of the test: 1 on opening it from the title,
        // 2 here, 3 after the Music Packs and 4 after the round. A visit added in between shifts
        // the later numbers.
        Until("the preview hub again", () => Count(phone, "Screen: PreviewContent") >= 2);

        // The Music Pack list and the details of the first downloadable pack.
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.PreviewContent));
        Click(phone, layout, "ButtonSeeMusicPacks");
        Until("the Music Pack list", () => Shown(phone, "MusicPack"));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-music-packs");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.MusicPack));
        var music = layout.Panel<PanelMusicSelect>();
        // Hidden rows are passed over, since they have no place to click. The row's own button is
        // clicked as an element, because a lookup by name would take the first button of that name
        // in the layout.
        var row = music.Rows.First(r => r.IsShown && r.myMetadata.PackId == "musicpack0");
        Assert.Equal("musicpack0", row.myMetadata.PackId);
        ClickElement(phone, layout, row.SelectButton, "musicpack0's row");
        Until("the detail view of musicpack0", () => phone.Lines.Any(l => l.Contains("Music Pack details: musicpack0", StringComparison.Ordinal)));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-music-pack-detail");
        // The layout opens the details as the phone did. Then both close them, the phone by Escape
        // and the layout by its back call, so that the next button is looked up and clicked with
        // the details gone on both sides.
        layout.Do(row.ButtonSelect);
        Key(phone, "Escape");
        layout.Do(() => layout.Phone.OverlayPopup.ButtonBack());
        Click(phone, layout, "ButtonBackToLobby");
        Until("the preview hub a third time", () => Count(phone, "Screen: PreviewContent") >= 3);

        // The preview round, to its end.
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.PreviewContent));
        Click(phone, layout, "ButtonPlayPreviewGame");
        // The phases run on by the phone's own time. Logged lines are kept, so a phase that begins
        // during a pause or a screenshot is still found by the next wait.
        Until("the preview's objective", () => phone.Lines.Any(l => l.Contains("Preview phase: RoundObjective", StringComparison.Ordinal)));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-preview-objective");
        Until("the preview's dance", () => phone.Lines.Any(l => l.Contains("Preview phase: Dance", StringComparison.Ordinal)));
        Pause(2);
        Shot(phone, shots, canShoot, "selection-preview-dance");
        Until("the preview's reveal", () => phone.Lines.Any(l => l.Contains("Preview phase: Reveal", StringComparison.Ordinal)));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-preview-reveal");
        // Only the fourth hub line shows that the round has ended and gone back by itself; no
        // click is sent after the round starts.
        Until("the end of the preview", () => Count(phone, "Screen: PreviewContent") >= 4);
    }

    // ---- driving the window ----

    static bool Shown(RunningProgram program, string screen) => Count(program, "Screen: " + screen) > 0;

    /// <summary>
    /// Counts the output lines containing the text. A "Screen: " text must also end the line, as
    /// one screen's name can begin another's: "Screen: SeasonalPacks" does not count for "Screen:
    /// SeasonalPack". Other texts may stand anywhere in the line.
    /// </summary>
    static int Count(RunningProgram program, string text) => program.Lines.Count(l => l.Contains(text, StringComparison.Ordinal) && (!text.StartsWith("Screen: ") || l.TrimEnd().EndsWith(text, StringComparison.Ordinal)));

    /// <summary>
    /// Clicks the first shown button of that name. The layout is brought up to date first so that
    /// its rectangles are current, and a name not on the enabled panel throws before any click is
    /// sent.
    /// </summary>
    void Click(RunningProgram program, EntryBed layout, string name)
    {
        layout.Root.PerformLayout();
        ClickElement(program, layout, layout.Root.Descendants().First(e => e.Name == name && e.IsShown && e is Button), name);
    }

    void ClickElement(RunningProgram program, EntryBed layout, Element element, string what) => processes.Click(program, layout, element, what);

    /// <summary>
    /// Starts at the centre of the element's laid-out rectangle. Unlike `Click` it does not ask for
    /// a Button, so a carousel can be found.
    /// </summary>
    void Drag(RunningProgram program, EntryBed layout, string name, int pixels)
    {
        layout.Root.PerformLayout();
        processes.DragAt(program, layout.Root.Descendants().First(e => e.Name == name && e.IsShown).Rect.Center, pixels, name);
    }

    /// <summary>
    /// Keys go to the focused window, so the phone is focused first, and --sync waits until it has
    /// the focus.
    /// </summary>
    void Key(RunningProgram program, string key)
    {
        Xdotool("windowfocus", "--sync", program.WindowId);
        WindowProcesses.Key(key, 0.4);
    }

    /// <summary>
    /// Does nothing when import is missing, so the steps need no check of their own.
    /// </summary>
    void Shot(RunningProgram program, string folder, bool canShoot, string name)
    {
        if (canShoot) processes.Shot(program, folder, name);
    }

    void Until(string what, Func<bool> condition) => processes.Until(what, condition);

    /// <summary>
    /// xUnit calls this after the test whether it passed or failed, so a wait that gives up still
    /// leads to the clean-up of the processes.
    /// </summary>
    public void Dispose() => processes.Dispose();
}
