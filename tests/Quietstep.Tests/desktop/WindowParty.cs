using System.Numerics;
using System.Text.RegularExpressions;
using Quietstep.Desktop;
using Quietstep.Tests.Client;
using Quietstep.Tests.UI;
using Quietstep.Tests.UI.PlayerScreens;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;
using static Quietstep.Tests.Desktop.WindowProcesses;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// A party of window processes brought together through their screens: phones that go from
/// the introduction to the lobby by real clicks and typing, the big screen by its keys, and
/// headless players for numbers. Where to click is read off the same screens laid out without
/// a window at the same canvas size: the entry screens on a phone of their own, the party's
/// screens on an MC and a player in a party of their own on an in-process server, so that every
/// screen is laid out as in a party, as the MC or as a player sees it.
/// </summary>
sealed class WindowParty : IDisposable
{
    public const int PhoneWidth = 450, PhoneHeight = 800, BigWidth = 960, BigHeight = 540;
    const string HasSeenReadyButton = "HasSeenReadyButton";
    static readonly Regex CodeLine = new(@"Party code shown: (\d{4})");

    readonly ITestOutputHelper output;
    readonly bool canShoot;
    readonly string shots;
    readonly EntryBed entry = new(storedName: "");
    PartyBed layoutServer;
    LobbyParty layoutParty;
    HeadlessBots bots;

    public WindowParty(ITestOutputHelper output, string name)
    {
        this.output = output;
        Processes = new WindowProcesses(output, name) { Patience = TimeSpan.FromSeconds(90), PhoneWidth = PhoneWidth, ClickSettle = 0.35, TailLines = 20 };
        canShoot = Tool("import", "-version", out var noShots);
        if (!canShoot) output.WriteLine("No screenshots: " + noShots);
        shots = ScreenshotFolder();
    }

    /// <summary>Whether window processes can be driven here; if not, why, for the skip message.</summary>
    public static bool CanRun(out string reason) => DesktopWindow.HasDisplay(out reason) && Tool("xdotool", "version", out reason);

    public WindowProcesses Processes { get; }
    public string Url { get; private set; }
    public string Code { get; private set; }
    public string CatalogueText { get; private set; }

    /// <summary>The MC's screens, laid out in a party of their own.</summary>
    public EntryBed McLayout => layoutParty.Beds[0];

    /// <summary>A player's (not the MC's) screens, laid out in that party.</summary>
    public EntryBed PlayerLayout => layoutParty.Beds[1];

    public LobbyParty LayoutParty => layoutParty;

    /// <summary>The party server process, its catalogue, and the party that lays the screens out.</summary>
    public void StartServer()
    {
        Url = Processes.StartServer();
        CatalogueText = Processes.WaitForCatalogue(Url);
        layoutServer = PartyBed.StartAsync().GetAwaiter().GetResult();
        layoutParty = new LobbyParty(layoutServer);
        layoutParty.Create("Layout MC");
        layoutParty.Join("Layout player");
        // Hints would lay their overlay over the screens these two only lay out.
        foreach (var bed in layoutParty.Beds) bed.Context.Preferences.SetInt(HasSeenReadyButton, 1);
    }

    public RunningProgram StartPhone(string name, int x, int y = 0) => Processes.StartClient(name, Url, false, PhoneWidth, PhoneHeight, x, y);

    public RunningProgram StartBigScreen(int x, int y = 0) => Processes.StartClient("big screen", Url, true, BigWidth, BigHeight, x, y);

    // ---- into the party ----

    /// <summary>A new user's way from the introduction past the name to the choice of creating or joining.</summary>
    public void EnterAsNewUser(RunningProgram phone, string name)
    {
        Until(phone.Name + "'s introduction", () => Shown(phone, "Introduction"));
        Pause(1.5);
        entry.Do(() => entry.Phone.EnablePanel(PlayerPanel.Introduction));
        for (var i = 0; i < entry.Panel<PanelIntroductionPlayer>().Pages.Count; i++) Click(phone, entry, "ButtonContinue");
        Until(phone.Name + " past the introduction", () => Shown(phone, "Title") || Shown(phone, "SeasonalPack"));
        if (!Shown(phone, "Title"))
        {
            entry.Do(() => entry.Phone.EnablePanel(PlayerPanel.SeasonalPack));
            Click(phone, entry, "ButtonContinue");
            Until(phone.Name + "'s title", () => Shown(phone, "Title"));
        }
        entry.Do(() => entry.Phone.EnablePanel(PlayerPanel.Title));
        Click(phone, entry, "ButtonPlay");
        Until(phone.Name + "'s name entry", () => Shown(phone, "EnterName"));
        entry.Do(() => entry.Phone.EnablePanel(PlayerPanel.EnterName, () => { }));
        Click(phone, entry, "NameInput", button: false);
        Xdotool("windowfocus", "--sync", phone.WindowId);
        Xdotool("type", "--delay", "120", name);
        Click(phone, entry, "ButtonContinue");
        Until(phone.Name + "'s choice of party", () => Shown(phone, "Join"));
        entry.Do(() => entry.Phone.EnablePanel(PlayerPanel.Join));
    }

    /// <summary>The phone creates the party, whose code it shows, and goes on to its lobby.</summary>
    public void CreateParty(RunningProgram phone)
    {
        Click(phone, entry, "ButtonSelectCreate");
        Click(phone, entry, "ButtonChooseContinue");
        Match code = null;
        Until(phone.Name + "'s party code", () => phone.Saw(CodeLine, out code));
        Code = code.Groups[1].Value;
        output.WriteLine("party code read from " + phone.Name + ": " + Code);
        Until(phone.Name + "'s party code screen", () => Shown(phone, "GameCode"));
        entry.Do(() => entry.Phone.EnablePanel(PlayerPanel.GameCode));
        Click(phone, entry, "ButtonContinue");
        HeadphonesToLobby(phone);
    }

    /// <summary>The phone types the party code on its keypad and goes on to its lobby.</summary>
    public void JoinParty(RunningProgram phone)
    {
        Click(phone, entry, "ButtonSelectJoin");
        Click(phone, entry, "ButtonChooseContinue");
        entry.Do(() =>
        {
            entry.Panel<PanelJoinGamePlayer>().ButtonSelectJoin();
            entry.Panel<PanelJoinGamePlayer>().ButtonChooseContinue();
        });
        foreach (var digit in Code) Click(phone, entry, "ButtonNumber" + digit);
        HeadphonesToLobby(phone);
    }

    void HeadphonesToLobby(RunningProgram phone)
    {
        Until(phone.Name + "'s headphone setup", () => Shown(phone, "HeadphoneSetup"));
        entry.Do(() => entry.Phone.EnablePanel(PlayerPanel.HeadphoneSetup));
        Click(phone, entry, "ButtonContinue");
        entry.Do(() => entry.Panel<PanelHeadphoneSetup>().ButtonContinue());
        Click(phone, entry, "ButtonSetHeadphoneTypeWired");
        Click(phone, entry, "ButtonTypeContinue");
        Until(phone.Name + "'s lobby", () => Shown(phone, "Lobby"));
    }

    /// <summary>The big screen past its introduction, joining with its number keys.</summary>
    public void JoinBigScreen(RunningProgram big)
    {
        Until("the big screen's introduction", () => Shown(big, "Introduction"));
        Pause(1.5);
        Focus(big);
        Key("space");
        Key("space");
        Until("the big screen's title", () => Shown(big, "Title"));
        Key("j");
        Until("the big screen's party entry", () => Shown(big, "Join"));
        Xdotool("type", "--delay", "150", Code);
        Until("the big screen in the party", () => Shown(big, "Lobby"));
    }

    /// <summary>Headless players of these names join the party and go to their lobbies.</summary>
    public IReadOnlyList<Quietstep.DevTools.HeadlessPartyClient> AddHeadlessPlayers(params string[] names)
    {
        bots ??= new HeadlessBots(Url, Processes.ServerSntpPort(), DesktopPackagedData(), Path.Combine(Processes.Root, "headless"));
        var added = names.Select(bots.Add).ToList();
        Until("the headless players to load", () => added.All(bots.Loaded));
        foreach (var bot in added)
        {
            bots.Join(bot, Code);
            Until(bot.Name + " to join", () => bots.InParty(bot));
            bots.ToLobby(bot);
        }
        return added;
    }

    public HeadlessBots Bots => bots;

    static string DesktopPackagedData()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quietstep.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Quietstep.Desktop", "bin", "Debug", "net10.0", "data");
    }

    // ---- the lobby ----

    /// <summary>One row of a lobby list as the window logged it.</summary>
    public sealed record ListedPlayer(string Name, bool IsMc, string Icon);

    static readonly Regex ListedPattern = new(@"^(.*) \((MC, )?(\w+)\)$");

    /// <summary>The lobby list the window logged last: names in the order shown, the MC, each row's icon.</summary>
    public static List<ListedPlayer> LobbyList(RunningProgram program) => LobbyLists(program).LastOrDefault() ?? new List<ListedPlayer>();

    /// <summary>Every lobby list the window logged, in order.</summary>
    public static List<List<ListedPlayer>> LobbyLists(RunningProgram program) =>
        program.Lines.Where(l => l.Contains("Lobby list: ", StringComparison.Ordinal)).Select(line =>
        {
            var text = line[(line.IndexOf("Lobby list: ", StringComparison.Ordinal) + "Lobby list: ".Length)..];
            return text.Split(" | ").Select(part => ListedPattern.Match(part)).Where(m => m.Success)
                .Select(m => new ListedPlayer(m.Groups[1].Value, m.Groups[2].Success, m.Groups[3].Value)).ToList();
        }).ToList();

    /// <summary>Waits until the window lists exactly these players (in any order).</summary>
    public void UntilListed(RunningProgram program, params string[] names) =>
        Until(program.Name + " to list " + string.Join(", ", names),
            () => LobbyList(program).Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal).SequenceEqual(names.OrderBy(n => n, StringComparer.Ordinal)));

    /// <summary>
    /// Clicks the row of that player in the window's lobby list: its place in the list as the
    /// window logged it, the rows' places as the laid-out list stacks them.
    /// </summary>
    public void ClickLobbyRow(RunningProgram program, EntryBed layout, string name)
    {
        var index = LobbyList(program).FindIndex(p => p.Name == name);
        Assert.True(index >= 0, program.Name + " does not list " + name);
        var list = layout.Phone.Lobby.PlayerList;
        layout.Do(layout.Root.PerformLayout);
        var rows = list.ShownRows.ToList();
        Assert.True(rows.Count >= 2, "the laid-out list needs two rows to tell their spacing");
        var pitch = rows[1].Rect.Y - rows[0].Rect.Y;
        var rect = rows[0].Rect.Translate(new Vector2(0, index * pitch));
        Assert.True(rect.Bottom <= list.Rect.Bottom, name + "'s row (" + (index + 1) + ") is below the list's visible part");
        Processes.ClickAt(program, rect.Center, name + "'s row");
    }

    /// <summary>Waits for the lobby's first hint on the ready button, and closes it with a tap on its bubble.</summary>
    public void DismissReadyHint(RunningProgram phone, EntryBed layout)
    {
        Until(phone.Name + "'s ready hint", () => phone.Logged("Tooltip shown: Tap here if you are ready to play."));
        var tips = layout.Phone.OverlayTooltips;
        layout.Do(() => tips.OpenTooltip(new[] { layout.Phone.Lobby.ReadyButton }, OverlayTooltips.TooltipArrowPosition.Middle, "Tap here if you are ready to play.", null));
        ClickElement(phone, layout, tips.MessageBox, "the ready hint");
        layout.Do(tips.CloseTooltip);
    }

    // ---- driving the windows ----

    public static bool Shown(RunningProgram program, string screen) => Count(program, "Screen: " + screen) > 0;

    /// <summary>How many lines hold the text; screen lines must end with it, so that "Lobby" is not "LobbyX".</summary>
    public static int Count(RunningProgram program, string text) =>
        program.Lines.Count(l => text.StartsWith("Screen: ", StringComparison.Ordinal) ? l.TrimEnd().EndsWith(text, StringComparison.Ordinal) : l.Contains(text, StringComparison.Ordinal));

    /// <summary>Clicks the middle of the shown element of that name (a button unless told otherwise) where the layout puts it.</summary>
    public void Click(RunningProgram program, EntryBed layout, string name, bool button = true)
    {
        layout.Do(layout.Root.PerformLayout);
        var element = layout.Root.Descendants().FirstOrDefault(e => e.Name == name && e.IsShown && (!button || e is Button));
        Assert.True(element != null, "nothing shown named " + name + " on the laid-out " + layout.Screen);
        Processes.Click(program, layout, element, name);
    }

    public void ClickElement(RunningProgram program, EntryBed layout, Element element, string what) => Processes.Click(program, layout, element, what);

    public void Drag(RunningProgram program, EntryBed layout, string name, int pixels)
    {
        layout.Do(layout.Root.PerformLayout);
        Processes.DragAt(program, layout.Root.Descendants().First(e => e.Name == name && e.IsShown).Rect.Center, pixels, name);
    }

    public static void Focus(RunningProgram program)
    {
        Raise(program);
        Xdotool("windowfocus", "--sync", program.WindowId);
    }

    public static void Key(string key) => WindowProcesses.Key(key, 0.3);

    public void Shot(RunningProgram program, string name)
    {
        if (canShoot) Processes.Shot(program, shots, name);
    }

    public void Until(string what, Func<bool> condition) => Processes.Until(what, condition);

    public void Dispose()
    {
        bots?.Dispose();
        Processes.Dispose();
        layoutServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
