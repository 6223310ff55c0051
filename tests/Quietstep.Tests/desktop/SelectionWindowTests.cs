using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quietstep.Desktop;
using Quietstep.Music;
using Quietstep.Tests.UI;
using Quietstep.Tests.UI.PlayerScreens;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;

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
    const int PhoneWidth = 450, PhoneHeight = 800;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    readonly ITestOutputHelper output;
    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-selection-window-" + Guid.NewGuid().ToString("N"));
    readonly List<Program> programs = new();

    public SelectionWindowTests(ITestOutputHelper output) => this.output = output;

    sealed class Program
    {
        public Process Process;
        public string Name;
        public string WindowId;
        public readonly ConcurrentQueue<string> Lines = new();
    }

    [SkippableFact]
    public void A_phone_browses_the_seasonal_packs_swipes_the_Games_opens_a_packs_details_and_plays_the_preview()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.IfNot(Tool("xdotool", "version", out reason), reason);
        var canShoot = Tool("import", "-version", out var noShots);
        if (!canShoot) output.WriteLine("No screenshots: " + noShots);
        var shots = Path.Combine(RepositoryRoot(), "TestResults", "screenshots");
        Directory.CreateDirectory(shots);

        var port = FreePort();
        var server = Start("server", ProjectDll("Quietstep.Server", "--port", port.ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(root, "server")));
        Until("the party server", () => server.Lines.Any(l => l.StartsWith("party server listening", StringComparison.Ordinal)));
        var url = "http://127.0.0.1:" + port;
        var manifest = WaitForCatalogue(url);

        var phone = StartClient("phone", url);
        // The same screens laid out without a window, with the same catalogue, tell where to click.
        var layout = new EntryBed(storedName: "");
        // The window's seasons follow today's date, so the laid-out list must too.
        layout.Context.DeviceClock = new FixedDeviceClock(DateTime.UtcNow);
        SelectionFixture.Install(layout, manifest.MusicPackMetadatas.ToArray());
        Until("the introduction", () => Shown(phone, "Introduction"));
        Pause(1.5);
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Introduction));
        for (var i = 0; i < layout.Panel<PanelIntroductionPlayer>().Pages.Count; i++) Click(phone, layout, "ButtonContinue");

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
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.Title));
        Click(phone, layout, "ButtonSeasonalPacks");
        Until("the seasonal pack list", () => Shown(phone, "SeasonalPacks"));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-seasonal-list");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.SeasonalPacks));
        Click(phone, layout, "ButtonBack");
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
        Drag(phone, layout, "GameModeCarousel", -180);
        Until("the carousel to centre Fakers", () => phone.Lines.Any(l => l.Contains("Game centred: Fakers", StringComparison.Ordinal)));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-games");
        Click(phone, layout, "ButtonSelect");
        Until("the preview hub again", () => Count(phone, "Screen: PreviewContent") >= 2);

        // The Music Pack list and the details of the first downloadable pack.
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.PreviewContent));
        Click(phone, layout, "ButtonSeeMusicPacks");
        Until("the Music Pack list", () => Shown(phone, "MusicPack"));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-music-packs");
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.MusicPack));
        var music = layout.Panel<PanelMusicSelect>();
        var row = music.Rows.First(r => r.IsShown && r.myMetadata.PackId == "musicpack0");
        Assert.Equal("musicpack0", row.myMetadata.PackId);
        ClickElement(phone, layout, row.SelectButton, "musicpack0's row");
        Until("the detail view of musicpack0", () => phone.Lines.Any(l => l.Contains("Music Pack details: musicpack0", StringComparison.Ordinal)));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-music-pack-detail");
        layout.Do(row.ButtonSelect);
        Key(phone, "Escape");
        layout.Do(() => layout.Phone.OverlayPopup.ButtonBack());
        Click(phone, layout, "ButtonBackToLobby");
        Until("the preview hub a third time", () => Count(phone, "Screen: PreviewContent") >= 3);

        // The preview round, to its end.
        layout.Do(() => layout.Phone.EnablePanel(PlayerPanel.PreviewContent));
        Click(phone, layout, "ButtonPlayPreviewGame");
        Until("the preview's objective", () => phone.Lines.Any(l => l.Contains("Preview phase: RoundObjective", StringComparison.Ordinal)));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-preview-objective");
        Until("the preview's dance", () => phone.Lines.Any(l => l.Contains("Preview phase: Dance", StringComparison.Ordinal)));
        Pause(2);
        Shot(phone, shots, canShoot, "selection-preview-dance");
        Until("the preview's reveal", () => phone.Lines.Any(l => l.Contains("Preview phase: Reveal", StringComparison.Ordinal)));
        Pause(1);
        Shot(phone, shots, canShoot, "selection-preview-reveal");
        Until("the end of the preview", () => Count(phone, "Screen: PreviewContent") >= 4);
    }

    // ---- driving the window ----

    static bool Shown(Program program, string screen) => Count(program, "Screen: " + screen) > 0;

    static int Count(Program program, string text) => program.Lines.Count(l => l.Contains(text, StringComparison.Ordinal) && (!text.StartsWith("Screen: ") || l.TrimEnd().EndsWith(text, StringComparison.Ordinal)));

    void Click(Program program, EntryBed layout, string name)
    {
        layout.Root.PerformLayout();
        ClickElement(program, layout, layout.Root.Descendants().First(e => e.Name == name && e.IsShown && e is Button), name);
    }

    void ClickElement(Program program, EntryBed layout, Element element, string what)
    {
        layout.Root.PerformLayout();
        var point = element.Rect.Center * (PhoneWidth / HostedClient.ReferenceUnits);
        output.WriteLine($"{program.Name}: click {what} at {point}");
        Xdotool("mousemove", "--window", program.WindowId, Whole(point.X), Whole(point.Y));
        Xdotool("mousedown", "1");
        Pause(0.1);
        Xdotool("mouseup", "1");
        Pause(0.4);
    }

    /// <summary>Presses in the middle of the element, moves sideways by that many window pixels in steps, and lets go.</summary>
    void Drag(Program program, EntryBed layout, string name, int pixels)
    {
        layout.Root.PerformLayout();
        var point = layout.Root.Descendants().First(e => e.Name == name && e.IsShown).Rect.Center * (PhoneWidth / HostedClient.ReferenceUnits);
        output.WriteLine($"{program.Name}: drag {name} from {point} by {pixels}");
        Xdotool("mousemove", "--window", program.WindowId, Whole(point.X), Whole(point.Y));
        Xdotool("mousedown", "1");
        const int steps = 12;
        for (var i = 1; i <= steps; i++)
        {
            Pause(0.03);
            Xdotool("mousemove", "--window", program.WindowId, Whole(point.X + pixels * i / (float)steps), Whole(point.Y));
        }
        Pause(0.1);
        Xdotool("mouseup", "1");
    }

    void Key(Program program, string key)
    {
        Xdotool("windowfocus", "--sync", program.WindowId);
        Xdotool("key", key);
        Pause(0.4);
    }

    void Shot(Program program, string folder, bool canShoot, string name)
    {
        if (!canShoot) return;
        var path = Path.Combine(folder, name + ".png");
        Run("import", "-window", program.WindowId, path);
        output.WriteLine("Screenshot: " + path);
    }

    // ---- processes ----

    Program StartClient(string name, string url)
    {
        var home = Path.Combine(root, name);
        Directory.CreateDirectory(home);
        var args = new List<string>(ProjectDll("Quietstep.Desktop")) { "--server", url, "--size", PhoneWidth + "x" + PhoneHeight };
        var program = Start(name, args.ToArray(), home);
        Until(name + "'s window", () =>
        {
            program.WindowId = TryXdotool("search", "--pid", program.Process.Id.ToString(CultureInfo.InvariantCulture))?.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
            return !string.IsNullOrEmpty(program.WindowId);
        });
        Xdotool("windowmove", "--sync", program.WindowId, "0", "0");
        return program;
    }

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

    static string[] ProjectDll(string project, params string[] rest)
    {
        var dll = Path.Combine(RepositoryRoot(), "src", project, "bin", "Debug", "net10.0", project + ".dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return new[] { dll }.Concat(rest).ToArray();
    }

    void Until(string what, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var p in programs)
                if (p.Process.HasExited) throw new InvalidOperationException(p.Name + " exited (" + p.Process.ExitCode + ") while waiting for " + what + ":\n" + string.Join("\n", p.Lines.TakeLast(30)));
            if (watch.Elapsed > Patience)
                throw new TimeoutException("Timed out waiting for " + what + ".\n" + string.Join("\n", programs.Select(p => "--- " + p.Name + "\n" + string.Join("\n", p.Lines.TakeLast(20)))));
            Thread.Sleep(100);
        }
    }

    static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    MusicPackManifest WaitForCatalogue(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        string text = null;
        Until("the server's catalogue", () =>
        {
            try
            {
                using var response = http.GetAsync(url + "/MusicPacksManifest_Linux.json").Result;
                if (response.StatusCode != HttpStatusCode.OK) return false;
                text = response.Content.ReadAsStringAsync().Result;
                return true;
            }
            catch (AggregateException) { return false; }
        });
        return MusicJson.Create().Deserialize<MusicPackManifest>(text);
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
                if (!p.Process.HasExited) p.Process.Kill(entireProcessTree: true);
                p.Process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Process.Dispose();
        }
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
