using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Quietstep.Bench;

/// <summary>
/// Broadcast under load: many connections in parties of a few, every member listening to its
/// party's players, and each party rewriting one member's record a few times a second. Each
/// event is timed at every receiver against the moment its write was sent. The server runs as a
/// process of its own, and so do the clients, a few thousand per process as phones are separate
/// devices: 10,000 clients in one process measured that process's sockets and collections.
/// </summary>
public static class FanoutLoad
{
    /// <summary>Connections per client process; one process of this many measured the server, not itself.</summary>
    const int ClientsPerProcess = 2000;

    public static async Task<string> RunAsync(int connections, int partySize, int writesPerPartyPerSecond, int seconds, int processes)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quietstep-fanout-load-" + Guid.NewGuid().ToString("N"));
        var (address, server) = await LoadServer.StartProcessAsync(dataDir);
        var workers = new List<(Process Process, string File)>();
        try
        {
            processes = processes > 0 ? processes : (connections + ClientsPerProcess - 1) / ClientsPerProcess;
            // Whole parties per process, as even as they come.
            var parties = (connections + partySize - 1) / partySize;
            for (var w = 0; w < processes; w++)
            {
                var share = parties * (w + 1) / processes - parties * w / processes;
                var count = Math.Min(share * partySize, connections - parties * w / processes * partySize);
                if (count <= 0) continue;
                var file = Path.Combine(dataDir, "latencies-" + w + ".txt");
                workers.Add((StartWorker(address, count, partySize, writesPerPartyPerSecond, seconds, file), file));
            }
            // Every process connects and joins first; then all start writing together.
            foreach (var (p, _) in workers)
                if (await p.StandardOutput.ReadLineAsync() != ReadyLine) throw new InvalidOperationException("A client process ended before it was ready.");
            foreach (var (p, _) in workers) await p.StandardInput.WriteLineAsync("go");
            foreach (var (p, _) in workers)
            {
                await p.WaitForExitAsync();
                if (p.ExitCode != 0) throw new InvalidOperationException("A client process failed: " + await p.StandardError.ReadToEndAsync());
            }
            var all = workers.SelectMany(w => File.ReadLines(w.File)).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
            all.Sort();
            return "fanout: connections=" + connections + " party_size=" + partySize + " party_writes_per_s=" + writesPerPartyPerSecond +
                   " client_processes=" + workers.Count +
                   " events=" + all.Count.ToString(CultureInfo.InvariantCulture) +
                   " p50_ms=" + LoadServer.Percentile(all, 0.50).ToString("0.00", CultureInfo.InvariantCulture) +
                   " p99_ms=" + LoadServer.Percentile(all, 0.99).ToString("0.00", CultureInfo.InvariantCulture);
        }
        finally
        {
            foreach (var (p, _) in workers)
                if (!p.HasExited) p.Kill(true);
            server.Kill(true);
            await server.WaitForExitAsync();
            LoadServer.DeleteData(dataDir);
        }
    }

    const string ReadyLine = "ready";

    static Process StartWorker(Uri server, int connections, int partySize, int rate, int seconds, string file)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Quietstep.Bench.dll"), "fanout", "--clients-of", server.ToString(), "--connections", Text(connections),
                     "--party-size", Text(partySize), "--party-writes-per-s", Text(rate), "--seconds", Text(seconds), "--latencies", file,
                 })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One client process: connects, makes its parties and listens, says it is ready, writes on the
    /// word "go" from its standard input, and stores every event's latency in the file, one a line.
    /// </summary>
    public static async Task<string> RunClientsAsync(Uri address, int connections, int partySize, int writesPerPartyPerSecond, int seconds, string file)
    {
        var clients = new List<RawDbClient>();
        try
        {
            clients = await LoadServer.ClientsAsync(address, connections);
            var codes = await LoadServer.PartiesAsync(clients, partySize);
            var measuring = false;
            var latencies = LoadServer.RecordLatencies(clients, () => measuring);
            await Task.WhenAll(clients.Select((c, i) => c.ListenAsync("/games/" + codes[i] + "/Players", "child")));
            Console.WriteLine(ReadyLine);
            if (await Console.In.ReadLineAsync() != "go") return "";

            // Each party writes on its own schedule, spread over the interval, through its members in turn.
            var parties = Enumerable.Range(0, (clients.Count + partySize - 1) / partySize).ToArray();
            var interval = TimeSpan.FromSeconds(1.0 / writesPerPartyPerSecond);
            var clock = Stopwatch.StartNew();
            var warmUp = TimeSpan.FromSeconds(1);
            var end = warmUp + TimeSpan.FromSeconds(seconds);
            var next = parties.Select(p => TimeSpan.FromTicks(interval.Ticks * p / parties.Length)).ToArray();
            var turn = new int[parties.Length];
            var writes = new List<Task>();
            while (clock.Elapsed < end)
            {
                measuring = clock.Elapsed >= warmUp;
                foreach (var p in parties)
                {
                    if (clock.Elapsed < next[p]) continue;
                    next[p] += interval;
                    var member = p * partySize + turn[p]++ % Math.Min(partySize, clients.Count - p * partySize);
                    var c = clients[member];
                    var stamp = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
                    writes.Add(c.SetAsync("/games/" + codes[member] + "/Players/" + c.Uid + "/RoundData", stamp));
                }
                await Task.Delay(2);
            }
            await Task.WhenAll(writes);
            await Task.Delay(500);
            measuring = false;
            await File.WriteAllLinesAsync(file, latencies.SelectMany(l =>
            {
                lock (l) return l.ToList();
            }).Select(ms => ms.ToString("R", CultureInfo.InvariantCulture)));
            return "";
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }
}
