using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Quietstep.Bench;

/// <summary>
/// Acknowledged writes per second: many writers, each rewriting its own player record and
/// waiting for the acknowledgement (given once the write is committed) before the next. The
/// server runs as a process of its own, as it does for real: hosted among the 1,000 writers'
/// sockets and collections it measured them, not itself.
/// </summary>
public sealed class WritesBenchmark : IBenchmark
{
    public string Name => "writes";

    public async Task<string> RunAsync(string[] args)
    {
        var writers = Option(args, "--writers", 1000);
        var seconds = Option(args, "--seconds", 5);
        var dataDir = Path.Combine(Path.GetTempPath(), "quietstep-writes-" + Guid.NewGuid().ToString("N"));
        var (address, server) = await LoadServer.StartProcessAsync(dataDir);
        var clients = new List<RawDbClient>();
        try
        {
            clients = await LoadServer.ClientsAsync(address, writers);
            var codes = await LoadServer.PartiesAsync(clients, 10);
            var latencies = new List<double>[writers];
            var until = Stopwatch.StartNew();
            var warmUp = TimeSpan.FromSeconds(1);
            var measured = TimeSpan.FromSeconds(seconds);
            var counted = new long[writers];
            await Task.WhenAll(clients.Select(async (c, i) =>
            {
                latencies[i] = new List<double>();
                var path = "/games/" + codes[i] + "/Players/" + c.Uid + "/RoundData";
                for (var n = 0; until.Elapsed < warmUp + measured; n++)
                {
                    var start = Stopwatch.GetTimestamp();
                    var counts = until.Elapsed >= warmUp;
                    await c.SetAsync(path, new JValue(n.ToString(CultureInfo.InvariantCulture)));
                    if (!counts) continue;
                    counted[i]++;
                    latencies[i].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }));
            var all = latencies.SelectMany(l => l).ToList();
            all.Sort();
            var perSecond = counted.Sum() / measured.TotalSeconds;
            return "writes: writers=" + writers + " writes_per_s=" + ((long)perSecond).ToString(CultureInfo.InvariantCulture) +
                   " p99_ack_ms=" + LoadServer.Percentile(all, 0.99).ToString("0.00", CultureInfo.InvariantCulture);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
            server.Kill(true);
            await server.WaitForExitAsync();
            LoadServer.DeleteData(dataDir);
        }
    }

    static int Option(string[] args, string name, int defaultValue)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : defaultValue;
    }
}
