using System.Text.RegularExpressions;
using Quietstep.Desktop;
using Quietstep.UI;
using Quietstep.Tests.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;
using static Quietstep.Tests.Desktop.WindowProcesses;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// Three people at three windows, each its own process, and the party server in a fourth: one
/// phone creates a party through its screens, a second phone types the code it shows on its
/// keypad, the big screen types it on its number keys. Every click and key goes through the X
/// server (xdotool, under Xvfb in CI); the party code is read from the first phone's log line.
/// Screenshots of each screen go to TestResults/screenshots. Without a display or xdotool the
/// test is skipped.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public sealed class PartyEntryWindowTests : IDisposable
{
    const int PhoneWidth = 450, PhoneHeight = 800, BigWidth = 960, BigHeight = 540;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    static readonly Regex CodeLine = new(@"Party code shown: (\d{4})");

    readonly ITestOutputHelper output;
    readonly WindowProcesses processes;

    public PartyEntryWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        processes = new WindowProcesses(output, "entry-window") { Patience = Patience, PhoneWidth = PhoneWidth, ClickSettle = 0.35, TailLines = 15 };
    }

    [SkippableFact]
    public void Two_phones_and_the_big_screen_enter_one_party_through_their_screens()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.IfNot(Tool("xdotool", "version", out reason), reason);
        var canShoot = Tool("import", "-version", out var noShots);
        if (!canShoot) output.WriteLine("No screenshots: " + noShots);
        var shots = ScreenshotFolder();

        var url = processes.StartServer();
        processes.WaitForCatalogue(url);

        // The first phone: a new user, from the introduction to the party code.
        var first = StartClient("first phone", url, false, 0);
        var layout = new EntryBed(storedName: "");
        Until("the first phone's introduction", () => Shown(first, "Introduction"));
        Pause(1.5);
        Shot(first, shots, canShoot, "entry-phone-introduction");
        var intro = layout.Panel<PanelIntroductionPlayer>();
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Introduction));
        for (var i = 0; i < intro.Pages.Count; i++) Click(first, layout, "ButtonContinue");
        PastSeasonalPack(first, layout);
        Pause(1);
        Shot(first, shots, canShoot, "entry-phone-title");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Click(first, layout, "ButtonPlay");
        Pause(0.5);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.EnterName, () => { }));
        Click(first, layout, "NameInput", button: false);
        Xdotool("windowfocus", "--sync", first.WindowId);
        Xdotool("type", "--delay", "120", "Ada");
        Pause(0.5);
        Shot(first, shots, canShoot, "entry-phone-name");
        Click(first, layout, "ButtonContinue");
        Pause(0.5);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Join));
        Shot(first, shots, canShoot, "entry-phone-join-choose");
        Click(first, layout, "ButtonSelectCreate");
        Click(first, layout, "ButtonChooseContinue");
        Match code = null;
        Until("the first phone's party code", () => first.Saw(CodeLine, out code));
        var partyCode = code.Groups[1].Value;
        output.WriteLine("party code read from the first phone: " + partyCode);
        Pause(1);
        Shot(first, shots, canShoot, "entry-phone-party-code");

        // The second phone joins by clicking the code on its keypad.
        var second = StartClient("second phone", url, false, PhoneWidth + 20);
        Until("the second phone's introduction", () => Shown(second, "Introduction"));
        Pause(1.5);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Introduction));
        for (var i = 0; i < intro.Pages.Count; i++) Click(second, layout, "ButtonContinue");
        PastSeasonalPack(second, layout);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Click(second, layout, "ButtonPlay");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.EnterName, () => { }));
        Click(second, layout, "NameInput", button: false);
        Xdotool("windowfocus", "--sync", second.WindowId);
        Xdotool("type", "--delay", "120", "Bo");
        Click(second, layout, "ButtonContinue");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Join));
        Click(second, layout, "ButtonSelectJoin");
        Click(second, layout, "ButtonChooseContinue");
        layout.Do(() =>
        {
            layout.Panel<PanelJoinGamePlayer>().ButtonSelectJoin();
            layout.Panel<PanelJoinGamePlayer>().ButtonChooseContinue();
        });
        foreach (var digit in partyCode.Substring(0, 3)) Click(second, layout, "ButtonNumber" + digit);
        Pause(0.5);
        Shot(second, shots, canShoot, "entry-phone-keypad");
        Click(second, layout, "ButtonNumber" + partyCode[3]);
        Until("the second phone's headphone setup", () => Shown(second, "HeadphoneSetup"));
        Pause(1);
        Shot(second, shots, canShoot, "entry-phone-headphones-on");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.HeadphoneSetup));
        Click(second, layout, "ButtonContinue");
        layout.Do(() => layout.Panel<PanelHeadphoneSetup>().ButtonContinue());
        Click(second, layout, "ButtonSetHeadphoneTypeWired");
        Pause(0.5);
        Shot(second, shots, canShoot, "entry-phone-headphone-type");
        Click(second, layout, "ButtonTypeContinue");
        Until("the second phone's lobby", () => Shown(second, "Lobby"));

        // The big screen joins with its number keys and shows the party; the lobby stands in.
        var big = StartClient("big screen", url, true, 2 * (PhoneWidth + 20));
        Until("the big screen's introduction", () => Shown(big, "Introduction"));
        Pause(1.5);
        Xdotool("windowfocus", "--sync", big.WindowId);
        Shot(big, shots, canShoot, "entry-bigscreen-introduction");
        Key("space");
        Key("space");
        Pause(0.5);
        Shot(big, shots, canShoot, "entry-bigscreen-title");
        Key("j");
        Pause(0.5);
        Xdotool("type", "--delay", "150", partyCode.Substring(0, 3));
        Pause(0.5);
        Shot(big, shots, canShoot, "entry-bigscreen-join");
        Xdotool("type", "--delay", "150", partyCode.Substring(3));
        Until("the big screen in the party", () => Shown(big, "Lobby"));
        Pause(1);
        Shot(big, shots, canShoot, "entry-bigscreen-lobby");
    }

    // ---- the clients ----

    RunningProgram StartClient(string name, string url, bool spectator, int x) =>
        spectator ? processes.StartClient(name, url, true, BigWidth, BigHeight, x) : processes.StartClient(name, url, false, PhoneWidth, PhoneHeight, x);

    /// <summary>A seasonal pack playable today shows its screen before the title; its Continue goes on.</summary>
    void PastSeasonalPack(RunningProgram program, EntryBed layout)
    {
        Until(program.Name + " past the introduction", () => Shown(program, "Title") || Shown(program, "SeasonalPack"));
        if (Shown(program, "Title")) return;
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.SeasonalPack));
        Click(program, layout, "ButtonContinue");
        Until(program.Name + "'s title", () => Shown(program, "Title"));
    }

    /// <summary>The client logs each screen it shows; the loading line stands in for a screen name.</summary>
    static bool Shown(RunningProgram program, string screen) => program.Lines.Any(l => l.Contains("Screen: " + screen, StringComparison.Ordinal));

    /// <summary>Clicks the middle of the named element (a button unless told otherwise) where the window draws it.</summary>
    void Click(RunningProgram program, EntryBed layout, string name, bool button = true)
    {
        layout.Root.PerformLayout();
        var element = layout.Root.Descendants().First(e => e.Name == name && e.IsShown && (!button || e is Button));
        processes.Click(program, layout, element, name);
    }

    static void Key(string key) => WindowProcesses.Key(key, 0.3);

    void Shot(RunningProgram program, string folder, bool canShoot, string name)
    {
        if (canShoot) processes.Shot(program, folder, name);
    }

    void Until(string what, Func<bool> condition) => processes.Until(what, condition);

    public void Dispose() => processes.Dispose();
}
