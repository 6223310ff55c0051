/*
 * Drives a phone client and a big-screen client, each its own process with its own window, against
 * a server process, and follows them through the screen names they log. Beside the phone the test
 * keeps an EntryBed, the same screens laid out without a window, because Click looks up a button's
 * place there. The two do not move together by themselves: when the phone changes screen, the test
 * enables the same panel on the layout before the next Click. The big screen is driven with keys
 * alone and needs no layout. The processes are started through one WindowProcesses, which Dispose
 * releases.
 */
using Quietstep.Desktop;
using Quietstep.Tests.UI;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Xunit.Abstractions;
using static Quietstep.Tests.Desktop.WindowProcesses;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// A phone process and a big-screen process against a party server process, driven with real
/// clicks and keys (xdotool, under Xvfb in CI): the phone unlocks its developer overlay,
/// preloads the catalogue from it, and shows its settings, downloads and credits; the big
/// screen shows its credits. Screenshots of each go to TestResults/screenshots.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public sealed class SettingsWindowTests : IDisposable
{
    const int PhoneWidth = 450, PhoneHeight = 800, BigWidth = 960, BigHeight = 540;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    readonly WindowProcesses processes;

    public SettingsWindowTests(ITestOutputHelper output) =>
        processes = new WindowProcesses(output, "settings-window") { Patience = Patience, PhoneWidth = PhoneWidth, ClickSettle = 0.35, TailLines = 15 };

    [SkippableFact]
    public void The_settings_downloads_credits_and_the_unlocked_overlay_in_their_windows()
    {
        // These checks come before any process is started, so a machine without a display or the
        // tools skips at once.
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.IfNot(Tool("xdotool", "version", out reason), reason);
        Skip.IfNot(Tool("import", "-version", out reason), reason);
        var shots = ScreenshotFolder();

        var url = processes.StartServer();
        processes.WaitForCatalogue(url);

        var phone = StartClient("phone", url, false, 0);
        var layout = new EntryBed(storedName: "", name: "settings-window-layout-" + Guid.NewGuid().ToString("N"));
        Until("the phone's introduction", () => Shown(phone, "Introduction"));
        Pause(1.5);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Introduction));
        // One press of Continue for each page, counted on the layout's own panel, so the number
        // follows the introduction's content.
        for (var i = 0; i < layout.Panel<PanelIntroductionPlayer>().Pages.Count; i++) Click(phone, layout, "ButtonContinue");
        Until("the phone past the introduction", () => Shown(phone, "Title") || Shown(phone, "SeasonalPack"));
        // A seasonal pack's screen may come before the title; one more Continue then leads on.
        if (!Shown(phone, "Title"))
        {
            layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.SeasonalPack));
            Click(phone, layout, "ButtonContinue");
            Until("the phone's title", () => Shown(phone, "Title"));
        }
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));

        // The developer overlay: "/" opens it, the tap zones unlock its buttons.
        Xdotool("windowfocus", "--sync", phone.WindowId);
        Key("slash");
        Pause(0.5);
        Shot(phone, shots, "settings-phone-overlay-log");
        var overlay = layout.Phone.OverlayDebug;
        layout.Do(() => overlay.Visible = true);
        // Zone buttons count from 1 and the letters' array from 0: a letter at index 2 is
        // ButtonCheat3.
        foreach (var letter in OverlayDebug.UnlockSequence)
            Click(phone, layout, "ButtonCheat" + (Array.IndexOf(OverlayDebug.ZoneLetters, letter.ToString()) + 1));
        // The clicks went to the phone's window, so the layout takes the same sequence by direct
        // calls. Click finds shown buttons only, and the next one is behind the unlocking.
        foreach (var letter in OverlayDebug.UnlockSequence) layout.Do(() => overlay.ButtonCheat(Array.IndexOf(OverlayDebug.ZoneLetters, letter.ToString()) + 1));
        Pause(0.5);
        Shot(phone, shots, "settings-phone-overlay-unlocked");
        Click(phone, layout, "ButtonPredownloadMusicPacks");
        Until("the catalogue preloaded", () => new[] { "musicpack1", "musicpack2", "musicpack3", "sfx" }
            .All(id => phone.Logged("Successfully downloaded music pack with id '" + id + "'.")));
        Pause(1);
        Shot(phone, shots, "settings-phone-overlay-preloaded");
        // The id is left open after "seasonal", so any pack whose id begins that way fails the
        // test. The pause above gives such a download time to reach the log.
        Assert.False(phone.Logged("Successfully downloaded music pack with id 'seasonal"));
        Click(phone, layout, "ButtonBack");
        // Back closed the overlay in the window. Hiding it here too keeps Click, which takes the
        // first shown match, off the overlay's buttons.
        layout.Do(() => overlay.Visible = false);

        // The title again, so that its settings section reads the downloads.
        Click(phone, layout, "ButtonPlan");
        Until("the plan", () => Shown(phone, "Plan"));
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Plan));
        Click(phone, layout, "ButtonBack");
        // The title is already in the log from the first visit, so Shown could not tell this
        // return from it; a fixed pause is used.
        Pause(1);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Shot(phone, shots, "settings-phone-title-settings");

        Click(phone, layout, "ButtonManageDownloads");
        Until("the downloaded packs", () => Shown(phone, "DownloadedPacks"));
        Pause(1);
        Shot(phone, shots, "settings-phone-downloaded-packs");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.DownloadedPacks));
        Click(phone, layout, "ButtonBack");
        // Shown would be true at once here, so the title's lines are counted: the start, the
        // return from the plan and this return make three.
        Until("the title after the downloads", () => phone.Lines.Count(l => l.Contains("Screen: Title", StringComparison.Ordinal)) >= 3);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Click(phone, layout, "ButtonOpenCredits");
        Until("the phone's credits", () => Shown(phone, "Credits"));
        Pause(1);
        Shot(phone, shots, "settings-phone-credits");

        // Starts at x = 450 + 20 = 470, to the right of the phone's window at 0.
        var big = StartClient("big screen", url, true, PhoneWidth + 20);
        Until("the big screen's introduction", () => Shown(big, "Introduction"));
        Pause(1.5);
        // Two windows are open now and keys go to the focused one.
        Xdotool("windowfocus", "--sync", big.WindowId);
        Key("space");
        Key("space");
        Until("the big screen's title", () => Shown(big, "Title"));
        Key("o");
        Key("c");
        Until("the big screen's credits", () => Shown(big, "Credits"));
        Pause(1);
        Shot(big, shots, "settings-bigscreen-credits");
    }

    // ---- the clients ----

    RunningProgram StartClient(string name, string url, bool spectator, int x) =>
        spectator ? processes.StartClient(name, url, true, BigWidth, BigHeight, x) : processes.StartClient(name, url, false, PhoneWidth, PhoneHeight, x);

    /// <summary>
    /// Searches the whole log, so it stays true after the program has left the screen.
    /// </summary>
    static bool Shown(RunningProgram program, string screen) => program.Logged("Screen: " + screen);

    /// <summary>Clicks the middle of the named button where the same screens, laid out without a window at the same canvas size, put it.</summary>
    void Click(RunningProgram program, EntryBed layout, string name)
    {
        layout.Root.PerformLayout();
        // First throws when no such button is shown, which usually means the layout was not put on
        // the phone's current screen.
        var element = layout.Root.Descendants().First(e => e.Name == name && e.IsShown && e is Quietstep.UI.Toolkit.Button);
        processes.Click(program, layout, element, name);
    }

    static void Key(string key) => WindowProcesses.Key(key, 0.3);

    void Shot(RunningProgram program, string folder, string name)
    {
        var path = processes.Shot(program, folder, name);
        Assert.True(File.Exists(path), "no screenshot " + path);
    }

    void Until(string what, Func<bool> condition) => processes.Until(what, condition);

    public void Dispose() => processes.Dispose();
}
