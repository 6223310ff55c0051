/*
 * Measures how quickly a write made through one server node reaches listeners connected to other
 * nodes of the same store. RunAsync starts the nodes, connects the clients, forms parties and has
 * every client listen before the first timed write. One of two write loops then runs through a
 * one-second warm-up and the measured period, both sending through the local function Write. The
 * flag measuring is shared with the latency recorder, so the loops decide which events count.
 * Memory is read while the nodes still run, and the finally block then tears everything down.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quietstep.Bench;

/// <summary>
/// Party server nodes sharing one Redis cluster: --nodes K server processes, --connections raw
/// connections in parties of --party-size whose members are spread over the nodes in turn, every
/// member listening to its party's players, each party rewriting one member's record
/// --party-writes-per-s times a second (the lobby's pattern), or as fast as each write is
/// acknowledged with --flat-out. Every event is timed at every receiver against the moment its
/// write was sent. The cluster is started for the run unless --store redis://... names one.
/// </summary>
public sealed class ScaleBenchmark : IBenchmark
{
    public string Name => "scale";

    public async Task<string> RunAsync(string[] args)
    {
        var nodeCount = Options.Int(args, "--nodes", 3);
        var connections = Options.Int(args, "--connections", 10_000);
        var partySize = Options.Int(args, "--party-size", 10);
        var writesPerSecond = Options.Int(args, "--party-writes-per-s", 5);
        var flatOut = args.Contains("--flat-out");
        var seconds = Options.Int(args, "--seconds", 10);
        var storeSetting = Options.Text(args, "--store", "");
        // Null when a store was named, so only a cluster started here is disposed, and that
        // happens after the finally block has stopped the nodes using it.
        using var cluster = storeSetting == "" ? RedisClusterProcesses.Start() : null;
        var store = cluster?.StoreSetting ?? storeSetting;
        // All nodes get the same prefix, and a fresh one each run keeps this run's keys apart from
        // others in a store that outlives it.
        var prefix = "scale" + Guid.NewGuid().ToString("N")[..8];
        var root = Path.Combine(Path.GetTempPath(), "quietstep-scale-" + Guid.NewGuid().ToString("N"));
        var nodes = new List<(Uri Address, Process Process)>();
        var clients = new List<RawDbClient>();
        try
        {
            // Each node is listed as soon as it starts, so the finally block can stop the earlier
            // ones if a later one fails.
            for (var n = 0; n < nodeCount; n++)
                nodes.Add(await LoadServer.StartProcessAsync(Path.Combine(root, "node" + n), "--store", store, "--store-prefix", prefix));
            // Client i on node i mod K, so every party has members on several nodes.
            var perNode = await Task.WhenAll(nodes.Select((node, n) => LoadServer.ClientsAsync(node.Address, (connections - n + nodeCount - 1) / nodeCount)));
            // The counts above round up per node: 10 connections on 3 nodes give 4, 3 and 3, and
            // client 7 is the third client of node 1.
            for (var i = 0; i < connections; i++) clients.Add(perNode[i % nodeCount][i / nodeCount]);
            var codes = await LoadServer.PartiesAsync(clients, partySize);

            var measuring = false;
            var latencies = LoadServer.RecordLatencies(clients, () => measuring);
            // At most 256 listens are in progress at once.
            using (var gate = new SemaphoreSlim(256))
                await Task.WhenAll(clients.Select(async (c, i) =>
                {
                    await gate.WaitAsync();
                    try { await c.ListenAsync("/games/" + codes[i] + "/Players", "child"); }
                    finally { gate.Release(); }
                }));

            // Rounded up: 25 clients in parties of 10 make 3 parties, the last with 5 members.
            var parties = Enumerable.Range(0, (clients.Count + partySize - 1) / partySize).ToArray();
            var clock = Stopwatch.StartNew();
            var warmUp = TimeSpan.FromSeconds(1);
            var end = warmUp + TimeSpan.FromSeconds(seconds);
            var turn = new int[parties.Length];
            Task Write(int p)
            {
                // Members take turns, and the smaller bound keeps a short last party in range:
                // with 25 clients, party 2 cycles through 20 to 24.
                var member = p * partySize + turn[p]++ % Math.Min(partySize, clients.Count - p * partySize);
                var c = clients[member];
                var stamp = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
                return c.SetAsync("/games/" + codes[member] + "/Players/" + c.Uid + "/RoundData", stamp);
            }
            var measuredFrom = TimeSpan.Zero;
            if (flatOut)
            {
                // One write in flight per party, the next as soon as it is acknowledged.
                var loops = parties.Select(async p =>
                {
                    while (clock.Elapsed < end)
                    {
                        if (!measuring && clock.Elapsed >= warmUp) measuring = true;
                        await Write(p);
                    }
                }).ToList();
                while (!measuring) await Task.Delay(10);
                measuredFrom = clock.Elapsed;
                await Task.WhenAll(loops);
            }
            else
            {
                var interval = TimeSpan.FromSeconds(1.0 / writesPerSecond);
                // First writes are spread over one interval: at 5 writes a second and 1,000
                // parties, party 500 starts at 100 ms.
                var next = parties.Select(p => TimeSpan.FromTicks(interval.Ticks * p / parties.Length)).ToArray();
                var writes = new List<Task>();
                while (clock.Elapsed < end)
                {
                    if (!measuring && clock.Elapsed >= warmUp)
                    {
                        measuring = true;
                        measuredFrom = clock.Elapsed;
                    }
                    foreach (var p in parties)
                    {
                        if (clock.Elapsed < next[p]) continue;
                        // Advancing from the due time, not from now, lets a late pass catch up and
                        // keeps the average rate.
                        next[p] += interval;
                        // Not awaited here, so slow acknowledgements don't hold back the pace; a
                        // failed write surfaces when all are awaited after the loop.
                        writes.Add(Write(p));
                    }
                    await Task.Delay(2);
                }
                await Task.WhenAll(writes);
            }
            var measuredSeconds = (clock.Elapsed - measuredFrom).TotalSeconds;
            // Lets events still on their way be recorded; the measured time is already taken, so
            // this wait doesn't lower the rate.
            await Task.Delay(500);
            measuring = false;
            var rss = nodes.Select(n => RssMegabytes(n.Process)).ToList();
            var all = latencies.SelectMany(l =>
            {
                // Receivers may still be adding, so each list is copied under its lock.
                lock (l) return l.ToList();
            }).ToList();
            all.Sort();
            return "scale: nodes=" + nodeCount + " connections=" + connections +
                   " p50_ms=" + LoadServer.Percentile(all, 0.50).ToString("0.00", CultureInfo.InvariantCulture) +
                   " p99_ms=" + LoadServer.Percentile(all, 0.99).ToString("0.00", CultureInfo.InvariantCulture) +
                   " msgs_per_s=" + ((long)(all.Count / measuredSeconds)).ToString(CultureInfo.InvariantCulture) +
                   " rss_mb_per_node=" + rss.Average().ToString("0", CultureInfo.InvariantCulture) +
                   " load=" + (flatOut ? "flat-out" : writesPerSecond + "_writes_per_party_per_s");
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
            foreach (var (_, process) in nodes)
            {
                // Kills child processes too, and waits for the exit before the data directory is
                // deleted.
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
