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
/// Options: --fps N (frame rate of the clients, default 60), --seed N, --cold (no warm-up exchanges),
/// --link loopback (default) or jitter: each client in a process and network namespace of its own
/// behind a link of its own (20 ms ± 15 ms each way, 1 % loss), the server in the hub, as each phone
/// of a party sits behind its own Wi-Fi link. The links keep packet order, so clients sharing one
/// link would queue behind each other's packets (at 500 packets a second one way takes 15 ms at
/// least instead of 5) and measure the queue, not the link.
/// </summary>
public sealed class ClockSyncBenchmark : IBenchmark
{
    const int DefaultClients = 20;
    const double MaxSkewSeconds = 10;
    const int SampleRounds = 200;
    const string ClientLinePrefix = "clocksync-client:";
    const string ReadyLine = "clocksync-client ready";

    public string Name => "clocksync";

    public async Task<string> RunAsync(string[] args)
    {
        var link = Options.Text(args, "--link", "loopback");
        if (link == "jitter") return OverJitteryLinks(args);
        if (link != "loopback") return "clocksync: failed: --link is loopback or jitter";
        var fps = Option(args, "--fps", 60);
        var seed = Option(args, "--seed", Environment.TickCount);
        var count = Option(args, "--clients", DefaultClients);

        // Given a server (a jittery link's), the clients use it; otherwise one starts here.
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
        // A client behind a jittery link starts with the others, once every process is up: a
        // process still starting takes the CPU that a phone of its own would not share.
        if (given != null)
        {
            Console.WriteLine(ReadyLine);
            Console.ReadLine();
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
        var readings = new Readings();
        for (var round = 0; round < SampleRounds; round++)
        {
            foreach (var c in clients)
            {
                var before = DateTime.UtcNow;
                var clientNow = c.Time.PreciseNow;
                var wholeNow = c.Time.now;
                var after = DateTime.UtcNow;
                var serverNow = before + (after - before) / 2;
                readings.Errors.Add(Math.Abs((clientNow - serverNow).TotalMilliseconds));
                readings.WholeErrors.Add(Math.Abs((wholeNow - serverNow).TotalMilliseconds));
            }
            foreach (var c in clients) c.Client.Update();
            Thread.Sleep(frame);
        }
        readings.Roundtrips.AddRange(clients.Select(c => c.Time.NtpServerRoundtripMs));

        // A client behind a jittery link hands its raw readings to the run that started it.
        if (given != null) return readings.ToLine();
        return readings.Report(count, "loopback");
    }

    /// <summary>
    /// The same measurement with each client in a process of its own inside its own namespace of
    /// the test network, against a server process in the hub; all their readings make one report.
    /// </summary>
    static string OverJitteryLinks(string[] args)
    {
        var count = Option(args, "--clients", DefaultClients);
        var seed = Option(args, "--seed", Environment.TickCount);
        using var network = Listening.TestNetwork.Create(count);
        if (network == null) return "clocksync: failed: " + Listening.TestNetwork.Missing();
        var places = network.Places();
        var data = Directory.CreateTempSubdirectory("quietstep-clocksync-").FullName;
        var runs = new List<Listening.ProgramRun>();
        try
        {
            using var server = Listening.ProgramRun.Start("the party server", "Quietstep.Server.dll", [.. places.ServerArguments, "--data", data], null, places.ServerNamespace);
            server.WaitFor(l => l.StartsWith("party server listening on ", StringComparison.Ordinal) ? l : null, TimeSpan.FromSeconds(60), "address");
            string[] replaced = ["--link", "--clients", "--seed"];
            var rest = args.Where((a, i) => !replaced.Contains(a) && (i == 0 || !replaced.Contains(args[i - 1]))).ToArray();
            for (var k = 0; k < count; k++)
                runs.Add(Listening.ProgramRun.Start("client " + k, "Quietstep.Bench.dll",
                    ["clocksync", .. rest, "--clients", "1", "--seed", (seed + k).ToString(CultureInfo.InvariantCulture),
                     "--server", places.PhoneServer.ToString(), "--ntp-port", places.PhoneSntpPort.Value.ToString(CultureInfo.InvariantCulture)],
                    null, places.PhoneNamespace(k)));
            foreach (var run in runs) run.WaitFor(l => l == ReadyLine ? l : null, TimeSpan.FromMinutes(2), "ready line");
            foreach (var run in runs) run.Tell("go");
            var readings = new Readings();
            foreach (var run in runs)
            {
                var line = run.WaitForExit(TimeSpan.FromMinutes(3)) == 0 ? run.Output.LastOrDefault(l => l.StartsWith(ClientLinePrefix, StringComparison.Ordinal)) : null;
                if (line == null)
                    return "clocksync: failed: " + run.Name + ": " + string.Join(" | ", run.Output.Concat(run.Errors).Where(l => !l.StartsWith("   at ", StringComparison.Ordinal)).TakeLast(3));
                readings.Add(Readings.Parse(line));
            }
            return readings.Report(count, "jitter");
        }
        finally
        {
            foreach (var run in runs) run.Dispose();
            try { Directory.Delete(data, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Errors of the clients' network time against this machine's clock, and the round trips their time bases came from.</summary>
    sealed class Readings
    {
        public readonly List<double> Errors = new();
        public readonly List<double> WholeErrors = new();
        public readonly List<double> Roundtrips = new();

        public void Add(Readings other)
        {
            Errors.AddRange(other.Errors);
            WholeErrors.AddRange(other.WholeErrors);
            Roundtrips.AddRange(other.Roundtrips);
        }

        public string ToLine() => ClientLinePrefix + " errors=" + List(Errors) + " whole=" + List(WholeErrors) + " roundtrips=" + List(Roundtrips);

        public static Readings Parse(string line)
        {
            var r = new Readings();
            foreach (var field in line[ClientLinePrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (name, values) = (field[..field.IndexOf('=')], field[(field.IndexOf('=') + 1)..]);
                var target = name switch { "errors" => r.Errors, "whole" => r.WholeErrors, "roundtrips" => r.Roundtrips, _ => null };
                target?.AddRange(values.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)));
            }
            return r;
        }

        public string Report(int clients, string link)
        {
            var errors = Errors.Order().ToList();
            var whole = WholeErrors.Order().ToList();
            var roundtrips = Roundtrips.Order().ToList();
            return "clocksync: clients=" + clients
                   + " p50_ms=" + Format(Percentile(errors, 0.50))
                   + " p99_ms=" + Format(Percentile(errors, 0.99))
                   + " max_ms=" + Format(errors[^1])
                   // The same readings in the whole milliseconds the rest of play uses.
                   + " whole_ms_p99_ms=" + Format(Percentile(whole, 0.99))
                   + " link=" + link
                   // The round trips the clients' time bases count: a burst's combined answer is at most its tightest exchange's.
                   + " roundtrip_p50_ms=" + Format(Percentile(roundtrips, 0.5))
                   + " roundtrip_max_ms=" + Format(roundtrips[^1]);
        }

        static string List(List<double> values) => string.Join(",", values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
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
