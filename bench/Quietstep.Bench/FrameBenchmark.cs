using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quietstep.Client;
using Quietstep.Desktop;
using Quietstep.DevTools;
using Quietstep.Music;
using Quietstep.Party;
using Raylib_cs;

namespace Quietstep.Bench;

/// <summary>
/// The whole frame (every client's update and drawing, and showing the window) of the simulator
/// with 8 phones and the big screen through a short Split game. Without a display it starts a
/// virtual one (Xvfb) for the run. The frame rate is not capped, so the times are the work alone.
/// Options: --phones N, --width W and --height H of the window (default 1920x1080).
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    static readonly TimeSpan stepLimit = TimeSpan.FromSeconds(120);

    public string Name => "frame";

    public Task<string> RunAsync(string[] args)
    {
        var phones = Option(args, "--phones", 8);
        // A full-HD window by default, so each phone and the big screen are drawn at a real size.
        var width = Option(args, "--width", 1920);
        var height = Option(args, "--height", 1080);
        string result = null;
        Exception failure = null;
        // The window belongs to one thread: the whole run stays on this one.
        var thread = new Thread(() =>
        {
            try { result = Run(phones, width, height); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        thread.Start();
        thread.Join();
        if (failure != null) throw new InvalidOperationException("frame benchmark failed: " + failure.Message, failure);
        return Task.FromResult(result);
    }

    static string Run(int phoneCount, int width, int height)
    {
        using var display = VirtualDisplay.EnsureDisplay();
        var options = new SimulatorHostOptions
        {
            Width = width,
            Height = height,
            Settings = new SimulatorSettings { PlayerCount = phoneCount, EnableSpectator = true, ShortenRounds = true, Game = GameMode.Split, MaskInactivePlayer = false },
        };
        using var host = SimulatorHost.Start(options) ?? throw new InvalidOperationException("no display to open the simulator's window on");
        Raylib.SetTargetFPS(0);
        var phones = host.Phones.ToList();
        Until(host, "everyone in the party", () => host.Manager.CurrentStage == SimulatorManager.Stage.Ready);
        Until(host, "every pack loaded", () => phones.All(p => p.Screen == "Lobby"
            && MusicPackManager.Of(p.Context).IsMusicPackLoaded(options.Settings.MusicPackId)
            && phones.All(o => PlayerManager.Of(o.Context).GetPlayer(PlayerManager.Of(p.Context).GetGameClientId()) is { Downloading: false, Loading: false })));
        Until(host, "the game to start", () =>
        {
            host.Manager.ReadyAll();
            return phones.All(p => PlayerManager.Of(p.Context).RoundManager.IsGameInProgress());
        });

        var times = new List<double>();
        var watch = new Stopwatch();
        var deadline = DateTime.UtcNow + stepLimit;
        while (!(phones.All(p => p.Screen == "Lobby") && host.BigScreen.Screen == "Lobby"))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the game did not end in time");
            watch.Restart();
            host.RunFrame();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        var rss = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame: clients={host.Clients.Count} window={width}x{height} p50_ms={Percentile(times, 0.5):0.00} p99_ms={Percentile(times, 0.99):0.00} rss_mb={rss:0} frames={times.Count}");
    }

    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    static void Until(SimulatorHost host, string what, Func<bool> condition)
    {
        if (!host.RunUntil(condition, stepLimit)) throw new TimeoutException("timed out waiting for " + what);
    }

    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>An Xvfb display for this process when none is set, stopped again afterwards.</summary>
    sealed class VirtualDisplay : IDisposable
    {
        readonly Process process;

        VirtualDisplay(Process process) => this.process = process;

        [DllImport("libc", SetLastError = true)]
        static extern int setenv(string name, string value, int overwrite);

        [DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int signal);

        const int SigTerm = 15;

        public static VirtualDisplay EnsureDisplay()
        {
            if (!OperatingSystem.IsLinux() || DesktopWindow.HasDisplay(out _)) return new VirtualDisplay(null);
            for (var n = 70; n < 90; n++)
            {
                if (File.Exists("/tmp/.X" + n + "-lock") || File.Exists("/tmp/.X11-unix/X" + n)) continue;
                Process xvfb;
                try
                {
                    xvfb = Process.Start(new ProcessStartInfo("Xvfb", ":" + n + " -screen 0 1920x1080x24 -nolisten tcp")
                    {
                        RedirectStandardError = true,
                        RedirectStandardOutput = true,
                        UseShellExecute = false,
                    });
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    throw new InvalidOperationException("no display is set and Xvfb is not installed");
                }
                var socket = "/tmp/.X11-unix/X" + n;
                var until = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists(socket) && !xvfb.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
                if (!File.Exists(socket))
                {
                    if (!xvfb.HasExited) xvfb.Kill();
                    continue;
                }
                // The window library reads the native environment, not .NET's copy of it.
                setenv("DISPLAY", ":" + n, 1);
                Environment.SetEnvironmentVariable("DISPLAY", ":" + n);
                return new VirtualDisplay(xvfb);
            }
            throw new InvalidOperationException("no free display number for Xvfb");
        }

        public void Dispose()
        {
            if (process == null || process.HasExited) return;
            // Asked to stop, Xvfb removes its lock file and socket; killed outright it leaves
            // them behind and later runs find every display number taken.
            kill(process.Id, SigTerm);
            if (process.WaitForExit(5000)) return;
            process.Kill();
            process.WaitForExit(5000);
        }
    }
}
