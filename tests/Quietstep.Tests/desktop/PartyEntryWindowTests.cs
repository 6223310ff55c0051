using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using Quietstep.Desktop;
using Quietstep.UI;
using Quietstep.Tests.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;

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
    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-entry-window-" + Guid.NewGuid().ToString("N"));
    readonly List<Program> programs = new();

    public PartyEntryWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>One process with its output kept line by line.</summary>
    sealed class Program
    {
        public Process Process;
        public string Name;
        public string WindowId;
        public readonly ConcurrentQueue<string> Lines = new();
        public bool Saw(Regex pattern, out Match match)
        {
            foreach (var line in Lines)
            {
                match = pattern.Match(line);
                if (match.Success) return true;
            }
            match = null;
            return false;
        }
    }

    [SkippableFact]
    public void Two_phones_and_the_big_screen_enter_one_party_through_their_screens()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.IfNot(Tool("xdotool", "version", out reason), reason);
        var canShoot = Tool("import", "-version", out var noShots);
        if (!canShoot) output.WriteLine("No screenshots: " + noShots);
        var shots = Path.Combine(RepositoryRoot(), "TestResults", "screenshots");
        Directory.CreateDirectory(shots);

        var port = FreePort();
        var server = Start("server", ProjectDll("Quietstep.Server"), "--port", port.ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(root, "server"));
        Until("the party server", () => server.Lines.Any(l => l.StartsWith("party server listening", StringComparison.Ordinal)));
        var url = "http://127.0.0.1:" + port;
        WaitForCatalogue(url);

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

    Program StartClient(string name, string url, bool spectator, int x, int y = 0)
    {
        var home = Path.Combine(root, name.Replace(' ', '-'));
        Directory.CreateDirectory(home);
        var args = new List<string>(ProjectDll("Quietstep.Desktop"));
        if (spectator) args.Add("--spectator");
        args.AddRange(new[] { "--server", url, "--size", spectator ? BigWidth + "x" + BigHeight : PhoneWidth + "x" + PhoneHeight });
        var program = Start(name, args.ToArray(), home);
        Until(name + "'s window", () =>
        {
            program.WindowId = TryXdotool("search", "--pid", program.Process.Id.ToString(CultureInfo.InvariantCulture))?.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
            return !string.IsNullOrEmpty(program.WindowId);
        });
        Xdotool("windowmove", "--sync", program.WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        return program;
    }

    /// <summary>A seasonal pack playable today shows its screen before the title; its Continue goes on.</summary>
    void PastSeasonalPack(Program program, EntryBed layout)
    {
        Until(program.Name + " past the introduction", () => Shown(program, "Title") || Shown(program, "SeasonalPack"));
        if (Shown(program, "Title")) return;
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.SeasonalPack));
        Click(program, layout, "ButtonContinue");
        Until(program.Name + "'s title", () => Shown(program, "Title"));
    }

    /// <summary>The client logs each screen it shows; the loading line stands in for a screen name.</summary>
    static bool Shown(Program program, string screen) => program.Lines.Any(l => l.Contains("Screen: " + screen, StringComparison.Ordinal));

    /// <summary>
    /// Clicks the middle of the named element as the window draws it: its place is read off the
    /// same screens laid out without a window at the same canvas size.
    /// </summary>
    void Click(Program program, EntryBed layout, string name, bool button = true)
    {
        layout.Root.PerformLayout();
        var element = layout.Root.Descendants().First(e => e.Name == name && e.IsShown && (!button || e is Button));
        var scale = PhoneWidth / HostedClient.ReferenceUnits;
        var point = element.Rect.Center * scale;
        output.WriteLine($"{program.Name}: click {name} at {point}");
        Xdotool("mousemove", "--window", program.WindowId, Whole(point.X), Whole(point.Y));
        Xdotool("mousedown", "1");
        Pause(0.1);
        Xdotool("mouseup", "1");
        Pause(0.35);
    }

    void Key(string key)
    {
        Xdotool("key", key);
        Pause(0.3);
    }

    void Shot(Program program, string folder, bool canShoot, string name)
    {
        if (!canShoot) return;
        var path = Path.Combine(folder, name + ".png");
        Run("import", "-window", program.WindowId, path);
        output.WriteLine("Screenshot: " + path);
    }

    // ---- processes ----

    Program Start(string name, string[] args, string home = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (home != null)
        {
            // Each person's machine: its own data folder and preferences.
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        }
        var program = new Program { Name = name, Process = Process.Start(start)! };
        program.Process.OutputDataReceived += (_, e) => { if (e.Data != null) program.Lines.Enqueue(e.Data); };
        program.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) program.Lines.Enqueue(e.Data); };
        program.Process.BeginOutputReadLine();
        program.Process.BeginErrorReadLine();
        programs.Add(program);
        return program;
    }

    static string[] ProjectDll(string project, params string[] rest)
    {
        var dll = Path.Combine(RepositoryRoot(), "src", project, "bin", "Debug", "net10.0", project + ".dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return new[] { dll }.Concat(rest).ToArray();
    }

    Program Start(string name, string[] dll, params string[] args) => Start(name, dll.Concat(args).ToArray());

    void Until(string what, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var p in programs)
                if (p.Process.HasExited) throw new InvalidOperationException(p.Name + " exited (" + p.Process.ExitCode + ") while waiting for " + what + ":\n" + string.Join("\n", p.Lines.TakeLast(30)));
            if (watch.Elapsed > Patience)
                throw new TimeoutException("Timed out waiting for " + what + ".\n" + string.Join("\n", programs.Select(p => "--- " + p.Name + "\n" + string.Join("\n", p.Lines.TakeLast(15)))));
            Thread.Sleep(100);
        }
    }

    static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    void WaitForCatalogue(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        Until("the server's catalogue", () =>
        {
            try { return http.GetAsync(url + "/MusicPacksManifest_Linux.json").Result.StatusCode == HttpStatusCode.OK; }
            catch (AggregateException) { return false; }
        });
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static string Whole(float pixels) => ((int)MathF.Round(pixels)).ToString(CultureInfo.InvariantCulture);

    static bool Tool(string tool, string arg, out string reason)
    {
        try
        {
            Run(tool, arg);
            reason = null;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            reason = tool + " is not available (" + e.Message + ").";
            return false;
        }
    }

    static string Xdotool(params string[] args) => Run("xdotool", args);

    static string TryXdotool(params string[] args)
    {
        try { return Run("xdotool", args); }
        catch (InvalidOperationException) { return null; }
    }

    static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(20_000)) throw new TimeoutException(tool + " " + string.Join(' ', args) + " did not finish.");
        if (process.ExitCode != 0) throw new InvalidOperationException(tool + " " + string.Join(' ', args) + " failed: " + error.Result);
        return text.Result;
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quietstep.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No repository above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        foreach (var p in programs)
        {
            try
            {
                if (!p.Process.HasExited)
                {
                    p.Process.Kill(entireProcessTree: true);
                    p.Process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { }
            p.Process.Dispose();
        }
        try { Directory.Delete(root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
