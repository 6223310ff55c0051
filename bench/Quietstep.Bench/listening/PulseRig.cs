using System.Diagnostics;
using System.Globalization;

namespace Quietstep.Bench.Listening;

/// <summary>
/// A private PulseAudio daemon that hears every phone on one recording clock: a null sink with
/// one channel per phone as the master, one remap sink per phone onto its channel, a null sink
/// for whatever else plays (the MC), and one recording of the master's monitor.
/// </summary>
public sealed class PulseRig : IDisposable
{
    const int Rate = 48000;
    readonly string folder;
    readonly Process daemon;
    Process recorder;
    Task pump;
    readonly List<(DateTime Arrived, long Frames)> arrivals = new();
    MemoryStream recorded;

    PulseRig(string folder, Process daemon, int phones)
    {
        this.folder = folder;
        this.daemon = daemon;
        Phones = phones;
    }

    public int Phones { get; }
    public static int SampleRate => Rate;
    string Socket => Path.Combine(folder, "native");

    /// <summary>Why the rig cannot run here (no PulseAudio, or it would not start); null when it can.</summary>
    public static string Missing()
    {
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec" })
            if (!OnPath(tool)) return tool + " is not installed (Debian: pulseaudio, pulseaudio-utils)";
        return null;
    }

    /// <summary>Installs Debian's pulseaudio and pulseaudio-utils when they are missing and this runs as root; null when they are there.</summary>
    public static string InstallIfMissing()
    {
        if (Missing() == null) return null;
        if (System.Environment.UserName != "root" || !OnPath("apt-get")) return Missing();
        foreach (var args in new[] { "install -y -qq pulseaudio pulseaudio-utils", "update -qq", "install -y -qq pulseaudio pulseaudio-utils" })
        {
            Run("apt-get", args, env: new() { ["DEBIAN_FRONTEND"] = "noninteractive" }, allowFailure: true);
            if (Missing() == null) return null;
        }
        return Missing();
    }

    /// <summary>Starts the daemon with its sinks; throws with the daemon's words when it does not come up.</summary>
    public static PulseRig Start(int phones)
    {
        if (phones < 2) throw new ArgumentException("Offsets need two phones at least.", nameof(phones));
        var folder = Directory.CreateTempSubdirectory("quietstep-pulse-").FullName;
        var map = string.Join(",", Enumerable.Range(0, phones).Select(k => "aux" + k));
        var info = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
                     "-L", "module-native-protocol-unix socket=" + Path.Combine(folder, "native") + " auth-anonymous=1",
                     "-L", "module-null-sink sink_name=master rate=" + Rate + " channels=" + phones + " channel_map=" + map,
                     "-L", "module-null-sink sink_name=others rate=" + Rate,
                 })
            info.ArgumentList.Add(a);
        // A daemon of its own: its runtime folder, cookie and state stay in the rig's folder.
        info.Environment["PULSE_RUNTIME_PATH"] = folder;
        info.Environment["HOME"] = folder;
        info.Environment["XDG_CONFIG_HOME"] = folder;
        info.Environment.Remove("PULSE_SERVER");
        info.Environment.Remove("DISPLAY");
        var daemon = Process.Start(info)!;
        var errors = new List<string>();
        daemon.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        daemon.OutputDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var rig = new PulseRig(folder, daemon, phones);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!rig.Answers())
        {
            if (daemon.HasExited || DateTime.UtcNow > deadline)
            {
                rig.Dispose();
                lock (errors) throw new InvalidOperationException("PulseAudio did not start: " + string.Join(" | ", errors.Where(l => l.StartsWith("E:", StringComparison.Ordinal)).TakeLast(3)));
            }
            Thread.Sleep(100);
        }
        for (var k = 0; k < phones; k++)
            rig.Pactl("load-module module-remap-sink sink_name=phone" + k + " master=master channels=1 channel_map=mono master_channel_map=aux" + k + " remix=no");
        return rig;
    }

    bool Answers() => File.Exists(Socket) && Run("pactl", "info", Environment(null), allowFailure: true) == 0;

    void Pactl(string args) => Run("pactl", args, Environment(null));

    /// <summary>What a program needs to play into phone k's channel; null plays into the sink nobody records.</summary>
    public Dictionary<string, string> Environment(int? phone) => new()
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_SINK"] = phone is int k ? "phone" + k : "others",
        ["PULSE_RUNTIME_PATH"] = folder,
        ["HOME"] = folder,
    };

    /// <summary>Starts the one recording of the master, every channel.</summary>
    public void StartRecording()
    {
        var map = string.Join(",", Enumerable.Range(0, Phones).Select(k => "aux" + k));
        var info = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-d", "master.monitor", "--raw", "--format=s16le", "--rate=" + Rate, "--channels=" + Phones, "--channel-map=" + map, "--latency-msec=10" })
            info.ArgumentList.Add(a);
        foreach (var (k, v) in Environment(null)) info.Environment[k] = v;
        recorder = Process.Start(info)!;
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        recorded = new MemoryStream();
        var output = recorder.StandardOutput.BaseStream;
        pump = Task.Run(() =>
        {
            var buffer = new byte[16384];
            int n;
            while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (recorded)
                {
                    recorded.Write(buffer, 0, n);
                    arrivals.Add((DateTime.UtcNow, recorded.Length / (2 * Phones)));
                }
            }
        });
    }

    /// <summary>Ends the recording: each phone's channel as samples, and the UTC time of its first sample.</summary>
    public (float[][] Channels, DateTime Start) StopRecording()
    {
        recorder.Kill();
        recorder.WaitForExit();
        pump.Wait(TimeSpan.FromSeconds(10));
        lock (recorded)
        {
            var bytes = recorded.ToArray();
            var frames = bytes.Length / (2 * Phones);
            var channels = Enumerable.Range(0, Phones).Select(_ => new float[frames]).ToArray();
            for (var f = 0; f < frames; f++)
            for (var c = 0; c < Phones; c++)
                channels[c][f] = BitConverter.ToInt16(bytes, (f * Phones + c) * 2) / 32768f;
            // Each read arrives a little after its last sample was taken: the earliest reading is the closest.
            var start = arrivals.Count == 0 ? DateTime.UtcNow : arrivals.Min(a => a.Arrived - TimeSpan.FromSeconds(a.Frames / (double)Rate));
            return (channels, start);
        }
    }

    static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static int Run(string program, string args, Dictionary<string, string> env = null, bool allowFailure = false)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var errorText = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure)
            throw new InvalidOperationException(program + " " + args + " failed (" + p.ExitCode.ToString(CultureInfo.InvariantCulture) + "): " + errorText.Result.Trim());
        return p.ExitCode;
    }

    public void Dispose()
    {
        try { if (recorder is { HasExited: false }) recorder.Kill(); }
        catch (InvalidOperationException) { }
        try
        {
            if (!daemon.HasExited)
            {
                daemon.Kill();
                daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
