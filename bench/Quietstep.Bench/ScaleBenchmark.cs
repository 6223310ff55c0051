using System.Diagnostics;
using System.Globalization;

namespace Quietstep.Bench;

/// <summary>
/// Party server nodes sharing one Redis cluster: --nodes K server processes, --connections raw
/// connections in parties of --party-size whose members are spread over the nodes in turn, from
/// client processes of 2,000 (--client-processes), each party rewriting one member's record
/// --party-writes-per-s times a second (the lobby's pattern), or as fast as each write is
/// acknowledged with --flat-out (<see cref="LoadClientProcesses"/>). msgs_per_s counts the events
/// that arrived at the other members within the measured window; the latencies are those of the
/// writes sent in it, at every other member. The cluster is started for the run unless
/// --store redis://... names one.
/// </summary>
public sealed class ScaleBenchmark : IBenchmark
{
    public string Name => "scale";

    public async Task<string> RunAsync(string[] args)
    {
        var nodeCount = Options.Int(args, "--nodes", 3);
        var connections = Options.Int(args, "--connections", 10_000);
        var partySize = Options.Int(args, "--party-size", 10);
        var writesPerSecond = args.Contains("--flat-out") ? 0 : Options.Int(args, "--party-writes-per-s", 5);
        var seconds = Options.Int(args, "--seconds", 10);
        var processes = Options.Int(args, "--client-processes", 0);
        var storeSetting = Options.Text(args, "--store", "");
        using var cluster = storeSetting == "" ? RedisClusterProcesses.Start() : null;
        var store = cluster?.StoreSetting ?? storeSetting;
        var prefix = "scale" + Guid.NewGuid().ToString("N")[..8];
        var root = Path.Combine(Path.GetTempPath(), "quietstep-scale-" + Guid.NewGuid().ToString("N"));
        var nodes = new List<(Uri Address, Process Process)>();
        try
        {
            for (var n = 0; n < nodeCount; n++)
                nodes.Add(await LoadServer.StartProcessAsync(Path.Combine(root, "node" + n), "--store", store, "--store-prefix", prefix));
            var r = await LoadClientProcesses.RunAsync(nodes.Select(n => n.Address).ToList(), connections, partySize, writesPerSecond, seconds, processes,
                Path.Combine(root, "load"));
            var rss = nodes.Select(n => RssMegabytes(n.Process)).ToList();
            return "scale: nodes=" + nodeCount + " connections=" + connections +
                   " p50_ms=" + LoadServer.Percentile(r.SortedLatencies, 0.50).ToString("0.00", CultureInfo.InvariantCulture) +
                   " p99_ms=" + LoadServer.Percentile(r.SortedLatencies, 0.99).ToString("0.00", CultureInfo.InvariantCulture) +
                   " msgs_per_s=" + ((long)r.DeliveredPerSecond).ToString(CultureInfo.InvariantCulture) +
                   " rss_mb_per_node=" + rss.Average().ToString("0", CultureInfo.InvariantCulture) +
                   " missed=" + r.Missed.ToString(CultureInfo.InvariantCulture) +
                   " repeated=" + r.Repeated.ToString(CultureInfo.InvariantCulture) +
                   " client_processes=" + r.Processes +
                   " load=" + (writesPerSecond == 0 ? "flat-out" : writesPerSecond + "_writes_per_party_per_s");
        }
        finally
        {
            foreach (var (_, process) in nodes)
            {
                process.Kill(true);
                await process.WaitForExitAsync();
            }
            if (Environment.GetEnvironmentVariable("QUIETSTEP_KEEP") == null) LoadServer.DeleteData(root);
            else Console.Error.WriteLine("scale: kept " + root);
        }
    }

    /// <summary>
    /// Reads resident memory from Linux's /proc, which gives it in kB: 204800 becomes 200. Without
    /// a VmRSS line the result is NaN, which makes the average NaN too.
    /// </summary>
    static double RssMegabytes(Process process)
    {
        foreach (var line in File.ReadLines("/proc/" + process.Id + "/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
