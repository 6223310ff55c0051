using System.Diagnostics;
using System.Globalization;
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Server.Time;
using Quietstep.Startup;

namespace Quietstep.Bench;

/// <summary>
/// Twenty clients with device clocks up to ten seconds off synchronise against a party server on
/// loopback; reports how far their network time (to the tick) is from the server's clock at the same instant.
/// Options: --fps N (frame rate of the clients, default 60), --seed N, --cold (no server warm-up).
/// </summary>
public sealed class ClockSyncBenchmark : IBenchmark
{
    const int Clients = 20;
    const double MaxSkewSeconds = 10;
    const int SampleRounds = 200;

    public string Name => "clocksync";

    public async Task<string> RunAsync(string[] args)
    {
        var fps = Option(args, "--fps", 60);
        var seed = Option(args, "--seed", Environment.TickCount);

        await using var server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0 });
        var sntpPort = server.SntpPort;
        if (!args.Contains("--cold")) WarmUp(sntpPort);
        var random = new Random(seed);
        var clients = new List<(ClientContext Client, NTPTime Time)>();
        for (var i = 0; i < Clients; i++)
        {
            var clock = new SystemClock { DeviceSkew = TimeSpan.FromSeconds((random.NextDouble() * 2 - 1) * MaxSkewSeconds) };
            var client = new ClientContext("clocksync-" + i)
            {
                FrameClock = clock,
                RealTimeClock = clock,
                DeviceClock = clock,
                Settings = new ClientSettings(server.BaseAddress),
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
        var errors = new List<double>(SampleRounds * Clients);
        var wholeErrors = new List<double>(SampleRounds * Clients);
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

        return "clocksync: clients=" + Clients
               + " p50_ms=" + Format(Percentile(errors, 0.50))
               + " p99_ms=" + Format(Percentile(errors, 0.99))
               + " max_ms=" + Format(errors[^1])
               // The same readings in the whole milliseconds the rest of play uses.
               + " whole_ms_p99_ms=" + Format(Percentile(wholeErrors, 0.99));
    }

    /// <summary>A few exchanges first, so the server answers like one that has been running a while.</summary>
    static void WarmUp(int sntpPort)
    {
        using var udp = new System.Net.Sockets.UdpClient();
        udp.Client.ReceiveTimeout = 2000;
        udp.Connect(System.Net.IPAddress.Loopback, sntpPort);
        var request = new byte[SntpPacket.Length];
        request[0] = 0x1B;
        System.Net.IPEndPoint from = null;
        for (var i = 0; i < 20; i++)
        {
            udp.Send(request, request.Length);
            udp.Receive(ref from);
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
