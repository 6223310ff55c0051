using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quietstep.DevTools;
using Quietstep.Party;

namespace Quietstep.Bench;

/// <summary>
/// A 20-player Split party without a window against a party server in its own process: how long
/// the MC's phone takes to generate and deliver the rounds, how far apart the clients enter each
/// phase (by the frame each entered it in) and play their music, how far apart their network
/// clocks are, and the client CPU time per paced frame of all 20 phones and the big screen.
/// Options: --players N, --game GAME, --full (normal round lengths instead of short ones).
/// </summary>
public sealed class PartyBenchmark : IBenchmark
{
    public string Name => "party";

    public async Task<string> RunAsync(string[] args)
    {
        var players = Option(args, "--players", 20);
        var game = Enum.TryParse<GameMode>(StringOption(args, "--game", "Split"), out var g) ? g : GameMode.Split;
        var full = args.Contains("--full");
        var dataDir = Path.Combine(Path.GetTempPath(), "quietstep-bench-party-" + Guid.NewGuid().ToString("N"));
        var port = FreeTcpPort();
        var sntpPort = FreeUdpPort();
        using var server = StartServer(port, sntpPort, dataDir);
        try
        {
            var address = new Uri("http://127.0.0.1:" + port + "/");
            await WaitForContentAsync(address, server);
            var options = new HeadlessPartyOptions
            {
                Players = players,
                Spectator = true,
                Game = game,
                ShortRounds = !full,
                Server = address,
                NtpPort = sntpPort,
                PackagedDataPath = Path.Combine(dataDir, "content"),
                StepDeadline = TimeSpan.FromSeconds(120),
            };
            using var party = new HeadlessParty(options);
            var result = party.Run();
            return string.Create(CultureInfo.InvariantCulture,
                $"party: players={result.Players} generate_ms={result.GenerateMs:0} max_phase_skew_ms={result.MaxPhaseSkewMs:0.0} max_clock_skew_ms={result.MaxClockSkewMs:0.00} max_music_offset_ms={result.MaxMusicOffsetMs:0.0} cpu_ms_per_frame={result.CpuMsPerFrame:0.00} frames={result.Frames} late_frames={result.LateFrames}");
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill(true);
                await server.WaitForExitAsync();
            }
            try { Directory.Delete(dataDir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static Process StartServer(int port, int sntpPort, string dataDir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quietstep.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--data", dataDir, "--sntp-port", sntpPort.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("The party server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            // Only the server's complaints; its progress lines would bury the result.
            if (e.Data != null && !e.Data.StartsWith("Info", StringComparison.Ordinal)) Console.Error.WriteLine("server: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits until the server answers with its manifest, which it serves once its catalogue is in place.</summary>
    static async Task WaitForContentAsync(Uri address, Process server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (server.HasExited) throw new InvalidOperationException("The party server stopped with code " + server.ExitCode + ".");
            try
            {
                using var response = await http.GetAsync(new Uri(address, "MusicPacksManifest_Linux.json"));
                if (response.StatusCode == HttpStatusCode.OK) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (watch.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException("The party server did not serve its content in time.");
            await Task.Delay(100);
        }
    }

    static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    static string StringOption(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
