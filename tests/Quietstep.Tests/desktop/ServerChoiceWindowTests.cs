/*
 * Drives a real phone window with xdotool against two server processes and follows it through the
 * lines it logs. Beside the window each test keeps an EntryBed, a copy of the phone's screens
 * inside the test process, in which Click looks up the element to press. The copy does not follow
 * the window by itself: a step waits for the screen in the log, enables the same panel in the
 * layout, and only then clicks. The first test runs its programs through the processes field, the
 * second through its own WindowProcesses inside a network namespace, which it hands to the static
 * overloads of ToTitle and Click.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quietstep.Bench.Listening;
using Quietstep.Client;
using Quietstep.Desktop;
using Quietstep.Tests.UI;
using Quietstep.UI;
using Xunit.Abstractions;
using static Quietstep.Tests.Desktop.WindowProcesses;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// A phone window pointed at a second party server from its settings, with real clicks and keys
/// (xdotool, under Xvfb in CI): a bad address is refused, the second server's address starts the
/// phone's session over on it in the same window, and the next start uses it without being told.
/// Both servers are processes on loopback ports; for the party held by another server, inside a
/// network namespace of loopback only. Screenshots go to TestResults/screenshots.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public sealed class ServerChoiceWindowTests : IDisposable
{
    const int PhoneWidth = 450, PhoneHeight = 800;

    /// <summary>
    /// xUnit constructs the class anew for each test, so no programs started here are shared
    /// between tests.
    /// </summary>
    readonly WindowProcesses processes;
    readonly ITestOutputHelper output;

    public ServerChoiceWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        processes = new WindowProcesses(output, "server-choice-window") { Patience = TimeSpan.FromSeconds(120), PhoneWidth = PhoneWidth, ClickSettle = 0.35 };
    }

    [SkippableFact]
    public void The_phone_switches_to_the_server_typed_in_its_settings_and_starts_there_next_time()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.IfNot(Tool("xdotool", "version", out reason), reason);
        Skip.IfNot(Tool("import", "-version", out reason), reason);
        var shots = ScreenshotFolder();
        var first = processes.StartServer();
        var second = processes.StartServer("second server");
        processes.WaitForCatalogue(first);
        processes.WaitForCatalogue(second);
        // The authority is host and port alone, without scheme or closing slash. The log is later
        // expected to name the full address, so this also checks that a bare "host:port" is
        // accepted.
        var secondAddress = new Uri(second).Authority;

        // A player who named themselves before: the phone starts at its title.
        var preferences = Path.Combine(processes.Root, "phone", "data", "Quietstep", "clients", "phone", "preferences.json");
        // The file must be in place before the phone starts, under the folder of the client name
        // given to StartClient.
        Directory.CreateDirectory(Path.GetDirectoryName(preferences)!);
        File.WriteAllText(preferences, "{\"PlayerName\":\"Dana\"}");
        var phone = processes.StartClient("phone", first, false, PhoneWidth, PhoneHeight, 0);
        var layout = new EntryBed(storedName: "Dana", name: "server-choice-layout-" + Guid.NewGuid().ToString("N"), hostSwitches: true);
        ToTitle(phone, layout, 1);
        // The log writes the address with a closing slash, which the value from StartServer lacks.
        Assert.True(phone.Logged("Using the party server " + first + "/."));
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Click(phone, layout, "ButtonChangeServer");
        processes.Until("the server screen", () => Shown(phone, "ServerAddress", 1));
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.ServerAddress));
        Pause(0.5);
        Shot(phone, shots, "server-choice-screen");

        // Typing goes to whichever window has the focus, so the phone must hold it before the keys
        // are sent.
        Xdotool("windowfocus", "--sync", phone.WindowId);
        Xdotool("type", "--delay", "100", "no such host");
        Click(phone, layout, "ButtonConnect");
        Pause(0.5);
        Shot(phone, shots, "server-choice-not-an-address");
        // An absence cannot be waited for: the pause above gives a wrong restart time to reach the
        // log first.
        Assert.False(phone.Logged("Starting the session again"));

        // The press on Connect took the focus from the field: a click gives it back.
        Click(phone, layout, "ServerInput");
        // Twelve presses clear exactly "no such host" (2 + 1 + 4 + 1 + 4 characters). A longer
        // text above needs a higher count, or its first letters stay in front of the address.
        Xdotool("key", "--repeat", "12", "--delay", "60", "BackSpace");
        Xdotool("type", "--delay", "100", secondAddress);
        Key("Return", 0.3);
        processes.Until("the session on the second server", () => phone.Logged("Starting the session again on " + second + "/."));
        // The log still holds the first session's screens, so the title counts as reached only at
        // its second appearance.
        ToTitle(phone, layout, 2);
        Assert.True(phone.Logged("Using the party server " + second + "/."));
        Shot(phone, shots, "server-choice-title-on-second-server");

        // The next start, with no --server, goes to the kept address without looking anywhere else.
        processes.Stop(phone);
        // The same client name leads to the same data folder, where the address was kept. The new
        // process has a log of its own, so its screens count from 1 again.
        var again = processes.StartClient("phone", null, false, PhoneWidth, PhoneHeight, 0);
        processes.Until("the first screen after a new start", () => Shown(again, "Title", 1) || Shown(again, "SeasonalPack", 1));
        Assert.True(again.Logged("Using the party server " + second + "/."));
        Assert.False(again.Logged("on the local network"));
    }

    /// <summary>
    /// Two announcing servers in a network namespace whose only interface is loopback (the
    /// beacon's multicast cannot leave it); the party lives on the second. The phone window,
    /// started without --server, uses the first (it answers at the default address), types the
    /// party's code, and joins it on the second after its session starts over there.
    /// </summary>
    [SkippableFact]
    public void A_phone_that_types_a_code_held_by_another_server_joins_the_party_there()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.IfNot(Tool("xdotool", "version", out reason), reason);
        Skip.IfNot(Tool("import", "-version", out reason), reason);
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root" && (File.Exists("/usr/sbin/ip") || File.Exists("/sbin/ip")), "Network namespaces need root and iproute2.");
        Skip.IfNot(Tool("curl", "--version", out reason), reason);
        var shots = ScreenshotFolder();
        // The remainder keeps the name to nine characters at most: process 1234567 gives
        // "qst34567w". Runs side by side get different names unless their last five digits agree.
        var host = "qst" + (Environment.ProcessId % 100000) + "w";
        try
        {
            // A new namespace starts with its loopback down. It is brought up, then given the
            // multicast flag and a route for the multicast range, so that announcements can travel
            // over it.
            Ip("netns add " + host);
            Ip("-n " + host + " link set lo up");
            Ip("-n " + host + " link set lo multicast on");
            Ip("-n " + host + " route add 224.0.0.0/4 dev lo");
            // Declared inside the try block, so its programs are disposed of before the finally
            // block deletes the namespace they run in.
            using var inside = new WindowProcesses(output, "server-holder-window") { Patience = TimeSpan.FromSeconds(120), PhoneWidth = PhoneWidth, ClickSettle = 0.35, NetworkNamespace = host };
            string[] announcing = ["--bind", "127.0.0.1", "--announce", "true"];
            // Fixed ports do not clash with the machine's, as the namespace has its own. The two
            // servers share one loopback, though, so their HTTP and SNTP ports must differ from
            // each other.
            var first = inside.StartServer("first server", 5080, [.. announcing, "--sntp-port", "5123"]);
            var second = inside.StartServer("second server", 5090, [.. announcing, "--sntp-port", "5124"]);
            // The servers' loopback cannot be reached from the test process, so curl is run inside
            // the namespace. With -f an HTTP error also gives a non-zero exit code, and the wait
            // goes on.
            foreach (var url in new[] { first, second })
                inside.Until("the catalogue of " + url, () => Run("ip", "netns", "exec", host, "curl", "-sf", "-o", "/dev/null", url + "/MusicPacksManifest_Linux.json") == 0);

            // The address and the NTP port both belong to the second server, which puts the party
            // there. The last argument starts the program in the namespace.
            using var mc = ProgramRun.Start("the MC", "Quietstep.Desktop.dll",
                ["--bot", "--server", second + "/", "--ntp-port", "5124", "--game", "Statues", "--players", "2", "--short-rounds"], null, host);
            // Lines that do not match give null and are passed over; "party 1234" gives "1234".
            var code = mc.WaitFor(l => Regex.Match(l, "^party ([0-9]{4})$") is { Success: true } m ? m.Groups[1].Value : null, TimeSpan.FromSeconds(120), "party code");

            var preferences = Path.Combine(inside.Root, "phone", "data", "Quietstep", "clients", "phone", "preferences.json");
            Directory.CreateDirectory(Path.GetDirectoryName(preferences)!);
            File.WriteAllText(preferences, "{\"PlayerName\":\"Dana\"}");
            var phone = inside.StartClient("phone", null, false, PhoneWidth, PhoneHeight, 0);
            var layout = new EntryBed(storedName: "Dana", name: "server-holder-layout-" + Guid.NewGuid().ToString("N"), hostSwitches: true);
            ToTitle(inside, phone, layout, 1);
            // The phone must begin on the server without the party, or there would be no switch to
            // test.
            Assert.True(phone.Logged("Using the party server " + first + "/."));
            Click(inside, phone, layout, "ButtonPlay");
            inside.Until("the name screen", () => Shown(phone, "EnterName", 1));
            layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.EnterName, () => layout.Phone.EnablePanel(PlayerPanel.Join)));
            Click(inside, phone, layout, "ButtonContinue");
            inside.Until("the join screen", () => Shown(phone, "Join", 1));
            layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Join));
            Click(inside, phone, layout, "ButtonSelectJoin");
            Click(inside, phone, layout, "ButtonChooseContinue");
            Xdotool("windowfocus", "--sync", phone.WindowId);
            Xdotool("type", "--delay", "150", code);
            // Nothing is pressed after the four digits: typing the last one has to be enough to
            // set off the search and the switch.
            inside.Until("the switch to the party's server", () => phone.Logged("Switching to the party server " + second + "/ to join party " + code + "."));
            inside.Until("the join on the party's server", () => Shown(phone, "HeadphoneSetup", 1));
            Assert.True(phone.Logged("Using the party server " + second + "/."));
            Pause(1);
            inside.Shot(phone, shots, "server-holder-joined-on-second-server");
        }
        finally
        {
            // Failure is allowed because the namespace may never have been made, and a second
            // failure here would hide the first.
            Ip("netns del " + host, allowFailure: true);
        }
    }

    /// <summary>
    /// Runs a tool to its end and gives its exit code; what it prints is read and dropped.
    /// Arguments are passed one by one, so they need no quoting.
    /// </summary>
    static int Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// The text is split at each space, so no single argument may contain one.
    /// </summary>
    static void Ip(string args, bool allowFailure = false)
    {
        var code = Run("ip", args.Split(' '));
        if (code != 0 && !allowFailure) Assert.Fail("ip " + args + " failed");
    }

    /// <summary>From the end of loading to the title: a seasonal pack of today shows its screen first.</summary>
    void ToTitle(RunningProgram phone, EntryBed layout, int session) => ToTitle(processes, phone, layout, session);

    /// <summary>
    /// The session number is the count of times the screen must have been logged: 1 after the
    /// start, 2 after the session has started over. Whichever screen came first, both the window
    /// and the layout are at the title on return.
    /// </summary>
    static void ToTitle(WindowProcesses processes, RunningProgram phone, EntryBed layout, int session)
    {
        processes.Until("the phone's first screen", () => Shown(phone, "Title", session) || Shown(phone, "SeasonalPack", session));
        Pause(1);
        if (Shown(phone, "SeasonalPack", session))
        {
            layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.SeasonalPack));
            Click(processes, phone, layout, "ButtonContinue");
            processes.Until("the phone's title", () => Shown(phone, "Title", session));
            Pause(0.5);
        }
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
    }

    /// <summary>
    /// Tells that a screen has been reached that many times, not that it is still showing, since
    /// the log only grows. The word boundary keeps a longer screen name that begins the same from
    /// counting.
    /// </summary>
    static bool Shown(RunningProgram program, string screen, int times) =>
        program.Lines.Count(l => Regex.IsMatch(l, "Screen: " + screen + "\\b")) >= times;

    void Click(RunningProgram program, EntryBed layout, string name) => Click(processes, program, layout, name);

    /// <summary>
    /// Names repeat between panels (the seasonal pack and the name screen both have a
    /// "ButtonContinue"), so the element must also be shown. A layout left on the wrong panel fails
    /// here, or gives the wrong place to click.
    /// </summary>
    static void Click(WindowProcesses processes, RunningProgram program, EntryBed layout, string name)
    {
        layout.Root.PerformLayout();
        var element = layout.Root.Descendants().First(e => e.Name == name && e.IsShown);
        processes.Click(program, layout, element, name);
    }

    void Shot(RunningProgram program, string folder, string name) =>
        Assert.True(File.Exists(processes.Shot(program, folder, name)), "no screenshot " + name);

    public void Dispose() => processes.Dispose();
}
