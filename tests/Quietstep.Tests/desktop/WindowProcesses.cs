using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using Quietstep.Desktop;
using Quietstep.Tests.UI;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// The party server and desktop clients a window test starts as real processes, driven through the
/// X server with xdotool. Waits give up after <see cref="Patience"/> with the programs' last lines;
/// disposing kills every program started and deletes their folders.
/// </summary>
sealed class WindowProcesses : IDisposable
{
    readonly ITestOutputHelper output;
    readonly List<RunningProgram> programs = new();

    /// <param name="name">Names the temporary folder the programs keep their data in.</param>
    public WindowProcesses(ITestOutputHelper output, string name)
    {
        this.output = output;
        Root = Path.Combine(Path.GetTempPath(), "quietstep-" + name + "-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The folder under which the server and each client keep their data.</summary>
    public string Root { get; }

    public TimeSpan Patience { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>A network namespace every program runs in (the window still reaches the X server through its socket file); none by default.</summary>
    public string NetworkNamespace { get; init; }

    /// <summary>How many of each program's last lines a timeout shows.</summary>
    public int TailLines { get; init; } = 15;

    /// <summary>The canvas width the phone windows draw at; clicks scale laid-out places by it.</summary>
    public int PhoneWidth { get; init; } = 450;

    /// <summary>How long a click waits after letting go, for the window to draw the answer.</summary>
    public double ClickSettle { get; init; } = 0.35;

    /// <summary>One process with its output kept line by line.</summary>
    public sealed class RunningProgram
    {
        public Process Process;
        public string Name;
        public string WindowId;
        public readonly ConcurrentQueue<string> Lines = new();

        public bool Logged(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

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

    // ---- programs ----

    /// <summary>The party server started by <see cref="StartServer"/>.</summary>
    public RunningProgram Server { get; private set; }

    /// <summary>Starts the party server on a free loopback port, waits until it listens and returns its address; a second one needs its own folder name.</summary>
    public string StartServer(string folder = "server", int? fixedPort = null, params string[] settings)
    {
        var port = fixedPort ?? FreePort();
        Server = Start(folder, ProjectDll("Quietstep.Server", ["--port", port.ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(Root, folder), .. settings]));
        Until("the party server", () => Server.Lines.Any(l => l.StartsWith("party server listening", StringComparison.Ordinal)));
        return "http://127.0.0.1:" + port;
    }

    /// <summary>The UDP port the server's time responder reported, if it did.</summary>
    public int? ServerSntpPort() =>
        Server != null && Server.Saw(SntpLine, out var m) ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    static readonly Regex SntpLine = new(@"SNTP responder listening on udp [^ ]*:(\d+)");

    /// <summary>Starts a desktop client at that size, waits for its window and moves the window to (x, y); without a url it is given no --server.</summary>
    public RunningProgram StartClient(string name, string url, bool spectator, int width, int height, int x, int y = 0)
    {
        var home = Path.Combine(Root, name.Replace(' ', '-'));
        Directory.CreateDirectory(home);
        var args = new List<string>(ProjectDll("Quietstep.Desktop"));
        if (spectator) args.Add("--spectator");
        if (url != null) args.AddRange(new[] { "--server", url });
        args.AddRange(new[] { "--size", width + "x" + height });
        var program = Start(name, args.ToArray(), home);
        Until(name + "'s window", () =>
        {
            program.WindowId = TryXdotool("search", "--pid", program.Process.Id.ToString(CultureInfo.InvariantCulture))?.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
            return !string.IsNullOrEmpty(program.WindowId);
        });
        Xdotool("windowmove", "--sync", program.WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        return program;
    }

    /// <summary>Ends one program before the others, as a person closes it; waits no longer count its exit as a failure.</summary>
    public void Stop(RunningProgram program)
    {
        programs.Remove(program);
        if (!program.Process.HasExited) program.Process.Kill(entireProcessTree: true);
        program.Process.WaitForExit(10_000);
        program.Process.Dispose();
    }

    RunningProgram Start(string name, string[] args, string home = null)
    {
        var start = new ProcessStartInfo(NetworkNamespace == null ? "dotnet" : "ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (NetworkNamespace != null)
            foreach (var a in new[] { "netns", "exec", NetworkNamespace, "dotnet" }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (home != null)
        {
            // Each person's machine: its own data folder and preferences.
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        }
        var program = new RunningProgram { Name = name, Process = Process.Start(start)! };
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

    // ---- waiting ----

    /// <summary>Polls until the condition holds; fails at once if a program exits, and after the patience with every program's last lines.</summary>
    public void Until(string what, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var p in programs)
                if (p.Process.HasExited) throw new InvalidOperationException(p.Name + " exited (" + p.Process.ExitCode + ") while waiting for " + what + ":\n" + string.Join("\n", p.Lines.TakeLast(30)));
            if (watch.Elapsed > Patience)
                throw new TimeoutException("Timed out waiting for " + what + ".\n" + string.Join("\n", programs.Select(p => "--- " + p.Name + "\n" + string.Join("\n", p.Lines.TakeLast(TailLines)))));
            Thread.Sleep(100);
        }
    }

    public static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>Waits until the server hands out its catalogue and returns the catalogue's text.</summary>
    public string WaitForCatalogue(string url)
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
        return text;
    }

    // ---- driving the windows ----

    /// <summary>
    /// Clicks the middle of the element as the window draws it: its place is read off the same
    /// screens laid out without a window at the same canvas size.
    /// </summary>
    public void Click(RunningProgram program, EntryBed layout, Element element, string what)
    {
        layout.Root.PerformLayout();
        ClickAt(program, element.Rect.Center, what);
    }

    /// <summary>Clicks a place given in the phone canvas's units, on top of any window that overlaps it.</summary>
    public void ClickAt(RunningProgram program, Vector2 canvasPoint, string what)
    {
        var point = canvasPoint * (PhoneWidth / HostedClient.ReferenceUnits);
        output.WriteLine($"{program.Name}: click {what} at {point}");
        Raise(program);
        Xdotool("mousemove", "--window", program.WindowId, Whole(point.X), Whole(point.Y));
        Xdotool("mousedown", "1");
        Pause(0.1);
        Xdotool("mouseup", "1");
        Pause(ClickSettle);
    }

    /// <summary>Presses at a place in the phone canvas's units, moves sideways by that many window pixels in steps, and lets go.</summary>
    public void DragAt(RunningProgram program, Vector2 canvasPoint, int pixels, string what)
    {
        var point = canvasPoint * (PhoneWidth / HostedClient.ReferenceUnits);
        output.WriteLine($"{program.Name}: drag {what} from {point} by {pixels}");
        Raise(program);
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

    /// <summary>
    /// Puts the window above the others: with no window manager a click lands in, and a picture
    /// shows, whichever window is on top there.
    /// </summary>
    public static void Raise(RunningProgram program)
    {
        Xdotool("windowraise", program.WindowId);
    }

    /// <summary>Presses a key in the focused window.</summary>
    public static void Key(string key, double settle)
    {
        Xdotool("key", key);
        Pause(settle);
    }

    /// <summary>Saves the window's picture as name.png in the folder and returns its path.</summary>
    public string Shot(RunningProgram program, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        Raise(program);
        // A raised window draws its next frame before it is taken.
        Pause(0.2);
        Run("import", "-window", program.WindowId, path);
        output.WriteLine("Screenshot: " + path);
        return path;
    }

    /// <summary>TestResults/screenshots of the repository, made if missing.</summary>
    public static string ScreenshotFolder()
    {
        var shots = Path.Combine(RepositoryRoot(), "TestResults", "screenshots");
        Directory.CreateDirectory(shots);
        return shots;
    }

    // ---- tools ----

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static string Whole(float pixels) => ((int)MathF.Round(pixels)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the tool runs here; if not, why, for the skip message.</summary>
    public static bool Tool(string tool, string arg, out string reason)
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

    public static string Xdotool(params string[] args) => Run("xdotool", args);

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

    public static string RepositoryRoot()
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
                p.Process.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            p.Process.Dispose();
        }
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
