using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quietstep.Bench;

/// <summary>
/// The load of many small parties, from client processes of a few thousand connections each, as
/// phones are separate devices: 10,000 clients in one process measured that process's sockets and
/// JSON, not the server. Client i of a process connects to node i mod K, so each party has members
/// on every node. Every member listens to its party's players; each party rewrites one member's
/// record a few times a second (the lobby's pattern), or as soon as its last write is acknowledged
/// (flat-out). The processes share the machine's monotonic clock: the coordinator names one start
/// instant, a write carries the instant it was sent, and every event at every receiver is kept with
/// the instant it arrived.
/// </summary>
public static class LoadClientProcesses
{
    /// <summary>Connections per client process; one process of this many measured the server, not itself.</summary>
    public const int ClientsPerProcess = 2000;

    static readonly TimeSpan warmUp = TimeSpan.FromSeconds(1);
    static readonly TimeSpan startDelay = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Latencies of the writes sent in the measured window, each at every other member, wherever it
    /// arrived; Delivered: events that arrived within the window, per second of it; Missed: events
    /// of those writes that never arrived before the clients stopped; Repeated: events a receiver
    /// had heard already (the same write twice), counted in neither.
    /// </summary>
    public sealed record Result(List<double> SortedLatencies, double DeliveredPerSecond, long Missed, long Repeated, int Processes);

    /// <param name="writesPerPartyPerSecond">0: flat-out.</param>
    public static async Task<Result> RunAsync(IReadOnlyList<Uri> nodes, int connections, int partySize, int writesPerPartyPerSecond, int seconds,
        int processes, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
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
                var file = Path.Combine(dataDir, "events-" + w + ".bin");
                var worker = StartWorker(nodes, count, partySize, writesPerPartyPerSecond, seconds, file);
                workers.Add((worker, file));
            }
            // Every process connects and joins at once, then waits for the others.
            await Task.WhenAll(workers.Select(async w =>
            {
                if (await w.Process.StandardOutput.ReadLineAsync() != ReadyLine)
                    throw new InvalidOperationException("A client process ended before it was ready: " + await w.Process.StandardError.ReadToEndAsync());
            }));
            // Then all start writing at one instant.
            var start = Stopwatch.GetTimestamp() + (long)(startDelay.TotalSeconds * Stopwatch.Frequency);
            foreach (var (p, _) in workers) await p.StandardInput.WriteLineAsync("go " + start.ToString(CultureInfo.InvariantCulture));
            foreach (var (p, _) in workers)
            {
                await p.WaitForExitAsync();
                if (p.ExitCode != 0) throw new InvalidOperationException("A client process failed: " + await p.StandardError.ReadToEndAsync());
            }
            var (from, to) = Window(start, seconds);
            var latencies = new List<double>();
            long delivered = 0, expected = 0, repeated = 0;
            foreach (var (_, file) in workers)
            {
                using var reader = new BinaryReader(File.OpenRead(file));
                expected += reader.ReadInt64();
                repeated += reader.ReadInt64();
                while (reader.BaseStream.Position < reader.BaseStream.Length)
                {
                    var sent = reader.ReadInt64();
                    var arrived = reader.ReadInt64();
                    if (arrived >= from && arrived < to) delivered++;
                    if (sent >= from && sent < to) latencies.Add((arrived - sent) * 1000.0 / Stopwatch.Frequency);
                }
            }
            latencies.Sort();
            return new Result(latencies, delivered / (double)seconds, expected - latencies.Count, repeated, workers.Count);
        }
        finally
        {
            foreach (var (p, _) in workers)
                if (!p.HasExited) p.Kill(true);
        }
    }

    /// <summary>The measured window in timestamps: after a second of warm-up from the start.</summary>
    static (long From, long To) Window(long start, int seconds)
    {
        var from = start + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        return (from, from + seconds * Stopwatch.Frequency);
    }

    const string ReadyLine = "ready";

    static Process StartWorker(IReadOnlyList<Uri> nodes, int connections, int partySize, int rate, int seconds, string file)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Quietstep.Bench.dll"), "fanout", "--clients-of", string.Join(",", nodes), "--connections", Text(connections),
                     "--party-size", Text(partySize), "--party-writes-per-s", Text(rate), "--seconds", Text(seconds), "--events", file,
                 })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One client process: connects, makes its parties and listens, says it is ready, writes from the
    /// instant named by "go" on its standard input, and stores the number of events its writes in the
    /// window should make and the number of repeated events, then every other event's send and arrival instants.
    /// </summary>
    public static async Task RunClientsAsync(IReadOnlyList<Uri> nodes, int connections, int partySize, int writesPerPartyPerSecond, int seconds, string file)
    {
        var clients = new List<RawDbClient>();
        try
        {
            clients = await LoadServer.ClientsAsync(nodes, connections);
            var codes = await LoadServer.PartiesAsync(clients, partySize);
            var (events, repeated) = RecordEvents(clients);
            await LoadServer.ListenToPlayersAsync(clients, codes);
            Console.WriteLine(ReadyLine);
            var go = (await Console.In.ReadLineAsync())?.Split(' ');
            if (go is not ["go", var at]) return;
            var start = long.Parse(at, CultureInfo.InvariantCulture);
            var (from, to) = Window(start, seconds);
            while (Stopwatch.GetTimestamp() < start) await Task.Delay(1);

            var parties = Enumerable.Range(0, (clients.Count + partySize - 1) / partySize).ToArray();
            var turn = new int[parties.Length];
            long expected = 0;
            // Through the party's members in turn; the stamp is taken as the request is made, before it queues to send.
            Task Write(int p)
            {
                var size = Math.Min(partySize, clients.Count - p * partySize);
                var member = p * partySize + turn[p]++ % size;
                var c = clients[member];
                var stamp = Stopwatch.GetTimestamp();
                if (stamp >= from && stamp < to) Interlocked.Add(ref expected, size - 1);
                return c.SetAsync("/games/" + codes[member] + "/Players/" + c.Uid + "/RoundData", stamp.ToString(CultureInfo.InvariantCulture));
            }
            if (writesPerPartyPerSecond == 0)
            {
                // One write in flight per party, the next as soon as it is acknowledged.
                await Task.WhenAll(parties.Select(async p =>
                {
                    while (Stopwatch.GetTimestamp() < to) await Write(p);
                }));
            }
            else
            {
                // Each party on its own schedule, spread over the interval.
                var interval = Stopwatch.Frequency / writesPerPartyPerSecond;
                var next = parties.Select(p => start + interval * p / parties.Length).ToArray();
                var writes = new List<Task>();
                while (Stopwatch.GetTimestamp() < to)
                {
                    foreach (var p in parties)
                    {
                        if (Stopwatch.GetTimestamp() < next[p]) continue;
                        next[p] += interval;
                        writes.Add(Write(p));
                    }
                    await Task.Delay(2);
                }
                await Task.WhenAll(writes);
            }
            await Quiet(events, TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(10));
            await using var output = new BinaryWriter(File.Create(file));
            output.Write(Interlocked.Read(ref expected));
            output.Write(repeated.Sum(r => r.Value));
            foreach (var mine in events)
                lock (mine)
                    foreach (var (sent, arrived) in mine)
                    {
                        output.Write(sent);
                        output.Write(arrived);
                    }
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    /// <summary>
    /// Every client's events of the other members' stamped RoundData writes, one list per client:
    /// when each was sent and when it arrived; a write heard twice by one client is counted apart.
    /// </summary>
    static (List<(long Sent, long Arrived)>[] Events, StrongBox<long>[] Repeated) RecordEvents(List<RawDbClient> clients)
    {
        var events = clients.Select(_ => new List<(long, long)>()).ToArray();
        var repeated = clients.Select(_ => new StrongBox<long>()).ToArray();
        for (var i = 0; i < clients.Count; i++)
        {
            var mine = events[i];
            var again = repeated[i];
            var heard = new HashSet<long>();
            var uid = clients[i].Uid;
            clients[i].OnEvent = e =>
            {
                if ((string)e["type"] != "child_changed" || (string)e["key"] == uid) return;
                if (!long.TryParse((string)e["value"]?["RoundData"], NumberStyles.None, CultureInfo.InvariantCulture, out var sent)) return;
                var arrived = Stopwatch.GetTimestamp();
                lock (mine)
                {
                    if (heard.Add(sent)) mine.Add((sent, arrived));
                    else again.Value++;
                }
            };
        }
        return (events, repeated);
    }

    /// <summary>Waits until no event has arrived for <paramref name="quiet"/>, or <paramref name="limit"/> has passed.</summary>
    static async Task Quiet(List<(long Sent, long Arrived)>[] events, TimeSpan quiet, TimeSpan limit)
    {
        long Count() => events.Sum(l =>
        {
            lock (l) return (long)l.Count;
        });
        var watch = Stopwatch.StartNew();
        var last = Count();
        while (watch.Elapsed < limit)
        {
            await Task.Delay(quiet);
            var now = Count();
            if (now == last) return;
            last = now;
        }
    }
}
