using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Quietstep.Bench;

/// <summary>
/// Broadcast under load: many connections in parties of a few, every member listening to its
/// party's players, and each party rewriting one member's record a few times a second. Each
/// event is timed at every receiver against the moment its write was sent.
/// </summary>
public static class FanoutLoad
{
    public static async Task<string> RunAsync(int connections, int partySize, int writesPerPartyPerSecond, int seconds)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quietstep-fanout-load-" + Guid.NewGuid().ToString("N"));
        var (address, server) = await LoadServer.StartProcessAsync(dataDir);
        var clients = new List<RawDbClient>();
        try
        {
            clients = await LoadServer.ClientsAsync(address, connections);
            var codes = await LoadServer.PartiesAsync(clients, partySize);
            var latencies = clients.Select(_ => new List<double>()).ToArray();
            var measuring = false;
            for (var i = 0; i < clients.Count; i++)
            {
                var mine = latencies[i];
                var uid = clients[i].Uid;
                clients[i].OnEvent = e =>
                {
                    if (!measuring || (string?)e["type"] != "child_changed" || (string?)e["key"] == uid) return;
                    if (!long.TryParse((string?)e["value"]?["RoundData"], NumberStyles.None, CultureInfo.InvariantCulture, out var sent)) return;
                    mine.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                };
            }
            await Task.WhenAll(clients.Select((c, i) => c.ListenAsync("/games/" + codes[i] + "/Players", "child")));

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
            var all = latencies.SelectMany(l => l).ToList();
            all.Sort();
            return "fanout: connections=" + connections + " party_size=" + partySize + " party_writes_per_s=" + writesPerPartyPerSecond +
                   " events=" + all.Count.ToString(CultureInfo.InvariantCulture) +
                   " p50_ms=" + LoadServer.Percentile(all, 0.50).ToString("0.00", CultureInfo.InvariantCulture) +
                   " p99_ms=" + LoadServer.Percentile(all, 0.99).ToString("0.00", CultureInfo.InvariantCulture);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
            server.Kill(true);
            await server.WaitForExitAsync();
            LoadServer.DeleteData(dataDir);
        }
    }
}
