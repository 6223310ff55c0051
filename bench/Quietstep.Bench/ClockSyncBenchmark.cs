using System.Diagnostics;
using System.Globalization;
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Server.Time;
using Quietstep.Startup;

namespace Quietstep.Bench;

/// <summary>
/// Twenty clients (--clients N) with device clocks up to ten seconds off synchronise against a party server on
/// loopback; reports how far their network time (to the tick) is from the server's clock at the same instant.
/// Options: --fps N (frame rate of the clients, default 60), --seed N, --cold (no server warm-up),
/// --link loopback (default) or jitter: the clients in a network namespace of their own behind a
/// link of 20 ms ± 15 ms each way with 1 % loss, the server in another.
/// </summary>
public sealed class ClockSyncBenchmark : IBenchmark
{
    const int DefaultClients = 20;
    const double MaxSkewSeconds = 10;
    const int SampleRounds = 200;

    public string Name => "clocksync";

    public async Task<string> RunAsync(string[] args)
    {
        var link = Options.Text(args, "--link", "loopback");
        if (link == "jitter") return OverJitteryLink(args);
        if (link != "loopback") return "clocksync: failed: --link is loopback or jitter";
        var fps = Option(args, "--fps", 60);
        var seed = Option(args, "--seed", Environment.TickCount);
        var count = Option(args, "--clients", DefaultClients);

        // Given a server (the jittery link's), the clients use it; otherwise one starts here.
        var given = Options.Text(args, "--server", null);
        await using var server = given == null ? await PartyServer.StartAsync(new PartyServerOptions { Port = 0 }) : null;
        var address = given != null ? new Uri(given) : server.BaseAddress;
        var sntpPort = given != null ? Option(args, "--ntp-port", 123) : server.SntpPort;
        if (!args.Contains("--cold")) WarmUp(address, sntpPort);
        var random = new Random(seed);
        var clients = new List<(ClientContext Client, NTPTime Time)>();
        for (var i = 0; i < count; i++)
        {
            var clock = new SystemClock { DeviceSkew = TimeSpan.FromSeconds((random.NextDouble() * 2 - 1) * MaxSkewSeconds) };
            var client = new ClientContext("clocksync-" + i)
            {
                FrameClock = clock,
                RealTimeClock = clock,
                DeviceClock = clock,
                Settings = new ClientSettings(address),
            };
            client.Settings.Set(NTPTime.NtpPortSetting, sntpPort.ToString(CultureInfo.InvariantCulture));
            client.UseSystemNetwork();
            clients.Add((client, NTPTime.Of(client)));
        }

        // Frames at the clients' rate, as a window running them would; synchronise, then settle a while.
        var frame = TimeSpan.FromSeconds(1.0 / fps);
        var elapsed = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        TimeSpan? allSynchronizedAt = null;
        while (allSynchronizedAt == null || elapsed.Elapsed - allSynchronizedAt.Value < TimeSpan.FromSeconds(2))
        {
            foreach (var c in clients) c.Client.Update();
            if (allSynchronizedAt == null && clients.All(c => c.Time.synchronized)) allSynchronizedAt = elapsed.Elapsed;
            if (elapsed.Elapsed > TimeSpan.FromSeconds(60)) return "clocksync: failed: not every client synchronised within 60 s";
            next += frame;
            var wait = next - elapsed.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }

        // The server reads this machine's clock; sample it around each client's reading.
        var errors = new List<double>(SampleRounds * count);
        var wholeErrors = new List<double>(SampleRounds * count);
        for (var round = 0; round < SampleRounds; round++)
        {
            foreach (var c in clients)
            {
                var before = DateTime.UtcNow;
                var clientNow = c.Time.PreciseNow;
                var wholeNow = c.Time.now;
                var after = DateTime.UtcNow;
                var serverNow = before + (after - before) / 2;
                errors.Add(Math.Abs((clientNow - serverNow).TotalMilliseconds));
                wholeErrors.Add(Math.Abs((wholeNow - serverNow).TotalMilliseconds));
            }
            foreach (var c in clients) c.Client.Update();
            Thread.Sleep(frame);
        }
        errors.Sort();
        wholeErrors.Sort();

        return "clocksync: clients=" + count
               + " p50_ms=" + Format(Percentile(errors, 0.50))
               + " p99_ms=" + Format(Percentile(errors, 0.99))
               + " max_ms=" + Format(errors[^1])
               // The same readings in the whole milliseconds the rest of play uses.
               + " whole_ms_p99_ms=" + Format(Percentile(wholeErrors, 0.99))
               + " link=" + (given == null ? "loopback" : "jitter")
               // The round trips the clients' time bases came from: the smallest of each one's exchanges.
               + " roundtrip_p50_ms=" + Format(Percentile(clients.Select(c => c.Time.NtpServerRoundtripMs).Order().ToList(), 0.5))
               + " roundtrip_max_ms=" + Format(clients.Max(c => c.Time.NtpServerRoundtripMs));
    }

    /// <summary>The same measurement run again inside a client namespace of the test network, against a server process in the hub.</summary>
    static string OverJitteryLink(string[] args)
    {
        using var network = Listening.TestNetwork.Create(1);
        if (network == null) return "clocksync: failed: " + Listening.TestNetwork.Missing();
        var places = network.Places();
        var data = Directory.CreateTempSubdirectory("quietstep-clocksync-").FullName;
        try
        {
            using var server = Listening.ProgramRun.Start("the party server", "Quietstep.Server.dll", [.. places.ServerArguments, "--data", data], null, places.ServerNamespace);
            server.WaitFor(l => l.StartsWith("party server listening on ", StringComparison.Ordinal) ? l : null, TimeSpan.FromSeconds(60), "address");
            var rest = args.Where((a, i) => a != "--link" && (i == 0 || args[i - 1] != "--link"));
            using var clients = Listening.ProgramRun.Start("the clients", "Quietstep.Bench.dll",
                ["clocksync", .. rest, "--server", places.PhoneServer.ToString(), "--ntp-port", places.PhoneSntpPort.Value.ToString(CultureInfo.InvariantCulture)], null, places.PhoneNamespace(0));
            if (clients.WaitForExit(TimeSpan.FromMinutes(3)) != 0) return "clocksync: failed: " + string.Join(" | ", clients.Errors.Where(l => !l.StartsWith("   at ", StringComparison.Ordinal)).TakeLast(3));
            return clients.Output.LastOrDefault() ?? "clocksync: failed: no result line";
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A few exchanges first, so the server answers like one that has been running a while.</summary>
    static void WarmUp(Uri server, int sntpPort)
    {
        using var udp = new System.Net.Sockets.UdpClient();
        udp.Client.ReceiveTimeout = 2000;
        udp.Connect(System.Net.IPAddress.Parse(server.Host), sntpPort);
        var request = new byte[SntpPacket.Length];
        request[0] = 0x1B;
        System.Net.IPEndPoint from = null;
        for (var i = 0; i < 20; i++)
        {
            udp.Send(request, request.Length);
            // Over a lossy link an answer may not come: the warm-up only needs most of them.
            try { udp.Receive(ref from); }
            catch (System.Net.Sockets.SocketException) { }
        }
    }

    static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    static string Format(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture);

    static int Option(string[] args, string name, int defaultValue)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : defaultValue;
    }
}
