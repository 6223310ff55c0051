using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quietstep.Desktop;
using Quietstep.Tests.UI;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Xunit.Abstractions;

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

    readonly ITestOutputHelper output;
    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-settings-window-" + Guid.NewGuid().ToString("N"));
    readonly List<Program> programs = new();

    public SettingsWindowTests(ITestOutputHelper output) => this.output = output;

    sealed class Program
    {
        public Process Process;
        public string Name;
        public string WindowId;
        public readonly ConcurrentQueue<string> Lines = new();
        public bool Logged(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_settings_downloads_credits_and_the_unlocked_overlay_in_their_windows()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.IfNot(Tool("xdotool", "version", out reason), reason);
        Skip.IfNot(Tool("import", "-version", out reason), reason);
        var shots = Path.Combine(RepositoryRoot(), "TestResults", "screenshots");
        Directory.CreateDirectory(shots);

        var port = FreePort();
        var server = Start("server", ProjectDll("Quietstep.Server"), "--port", port.ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(root, "server"));
        Until("the party server", () => server.Lines.Any(l => l.StartsWith("party server listening", StringComparison.Ordinal)));
        var url = "http://127.0.0.1:" + port;
        WaitForCatalogue(url);

        var phone = StartClient("phone", url, false, 0);
        var layout = new EntryBed(storedName: "", name: "settings-window-layout-" + Guid.NewGuid().ToString("N"));
        Until("the phone's introduction", () => Shown(phone, "Introduction"));
        Pause(1.5);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Introduction));
        for (var i = 0; i < layout.Panel<PanelIntroductionPlayer>().Pages.Count; i++) Click(phone, layout, "ButtonContinue");
        Until("the phone past the introduction", () => Shown(phone, "Title") || Shown(phone, "SeasonalPack"));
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
        foreach (var letter in OverlayDebug.UnlockSequence)
            Click(phone, layout, "ButtonCheat" + (Array.IndexOf(OverlayDebug.ZoneLetters, letter.ToString()) + 1));
        foreach (var letter in OverlayDebug.UnlockSequence) layout.Do(() => overlay.ButtonCheat(Array.IndexOf(OverlayDebug.ZoneLetters, letter.ToString()) + 1));
        Pause(0.5);
        Shot(phone, shots, "settings-phone-overlay-unlocked");
        Click(phone, layout, "ButtonPredownloadMusicPacks");
        Until("the catalogue preloaded", () => new[] { "musicpack1", "musicpack2", "musicpack3", "sfx" }
            .All(id => phone.Logged("Successfully downloaded music pack with id '" + id + "'.")));
        Pause(1);
        Shot(phone, shots, "settings-phone-overlay-preloaded");
        Assert.False(phone.Logged("Successfully downloaded music pack with id 'seasonal"));
        Click(phone, layout, "ButtonBack");
        layout.Do(() => overlay.Visible = false);

        // The title again, so that its settings section reads the downloads.
        Click(phone, layout, "ButtonPlan");
        Until("the plan", () => Shown(phone, "Plan"));
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Plan));
        Click(phone, layout, "ButtonBack");
        Pause(1);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Shot(phone, shots, "settings-phone-title-settings");

        Click(phone, layout, "ButtonManageDownloads");
        Until("the downloaded packs", () => Shown(phone, "DownloadedPacks"));
        Pause(1);
        Shot(phone, shots, "settings-phone-downloaded-packs");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.DownloadedPacks));
        Click(phone, layout, "ButtonBack");
        Until("the title after the downloads", () => phone.Lines.Count(l => l.Contains("Screen: Title", StringComparison.Ordinal)) >= 3);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Click(phone, layout, "ButtonOpenCredits");
        Until("the phone's credits", () => Shown(phone, "Credits"));
        Pause(1);
        Shot(phone, shots, "settings-phone-credits");

        var big = StartClient("big screen", url, true, PhoneWidth + 20);
        Until("the big screen's introduction", () => Shown(big, "Introduction"));
        Pause(1.5);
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

    Program StartClient(string name, string url, bool spectator, int x)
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
        Xdotool("windowmove", "--sync", program.WindowId, x.ToString(CultureInfo.InvariantCulture), "0");
        return program;
    }

    static bool Shown(Program program, string screen) => program.Logged("Screen: " + screen);

    /// <summary>Clicks the middle of the named button where the same screens, laid out without a window at the same canvas size, put it.</summary>
    void Click(Program program, EntryBed layout, string name)
    {
        layout.Root.PerformLayout();
        var element = layout.Root.Descendants().First(e => e.Name == name && e.IsShown && e is Quietstep.UI.Toolkit.Button);
        var point = element.Rect.Center * (PhoneWidth / HostedClient.ReferenceUnits);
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

    void Shot(Program program, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        Run("import", "-window", program.WindowId, path);
        Assert.True(File.Exists(path), "no screenshot " + path);
        output.WriteLine("Screenshot: " + path);
    }

    // ---- processes ----

    Program Start(string name, string[] args, string home = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (home != null)
        {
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

    Program Start(string name, string[] dll, params string[] args) => Start(name, dll.Concat(args).ToArray());

    static string[] ProjectDll(string project)
    {
        var dll = Path.Combine(RepositoryRoot(), "src", project, "bin", "Debug", "net10.0", project + ".dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return new[] { dll };
    }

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
