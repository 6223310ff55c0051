using System.Diagnostics;
using System.Globalization;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Server;

namespace Quietstep.Bench;

/// <summary>
/// One party of many clients on a local server. Latency: one client rewrites its player record and
/// every other client's listener event is timed against the write. Rate: every client rewrites its
/// record as fast as its own echo comes back, and every listener event at every client counts.
/// With --connections N: N raw connections in parties of --party-size, each party writing
/// --party-writes-per-s times a second, every event timed at every receiver, the clients spread
/// over --client-processes processes (by default one per 2,000) (<see cref="LoadClientProcesses"/>).
/// Both phases run a client's frame only when something is queued for it, after the server's content
/// is ready; what an idle frame allocates is printed on its own (idle_frame_alloc_b).
/// </summary>
public sealed class FanoutBenchmark : IBenchmark
{
    static readonly TimeSpan stallLimit = TimeSpan.FromSeconds(60);

    public string Name => "fanout";

    public async Task<string> RunAsync(string[] args)
    {
        // The load of many small parties: raw connections instead of whole clients.
        // One client process of that load or of scale's: rate 0 is flat-out.
        if (args.Contains("--clients-of"))
        {
            await LoadClientProcesses.RunClientsAsync(Options.Text(args, "--clients-of", "").Split(',').Select(a => new Uri(a)).ToList(),
                Option(args, "--connections", 10_000), Option(args, "--party-size", 10), Options.Count(args, "--party-writes-per-s", 5),
                Option(args, "--seconds", 10), Options.Text(args, "--events", ""));
            return "";
        }
        if (args.Contains("--connections"))
            return await FanoutLoad.RunAsync(Option(args, "--connections", 10_000), Option(args, "--party-size", 10),
                Option(args, "--party-writes-per-s", 5), Option(args, "--seconds", 10), Option(args, "--client-processes", 0));
        var clients = Option(args, "--clients", 60);
        var writes = Option(args, "--writes", 400);
        var seconds = Option(args, "--seconds", 5);
        const int warmUp = 40;
        var window = Option(args, "--window", 4);

        var dataDir = Path.Combine(Path.GetTempPath(), "quietstep-fanout-" + Guid.NewGuid().ToString("N"));
        var server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0, DataDir = dataDir });
        // A new server prepares its demo content in the background (a synthesis on a machine without
        // the cached catalogue, a fingerprint render on every start): wait for it, so the measurement
        // is the database's and not that one-time work competing for the cores and the collector.
        await server.ContentReady;
        var devices = Enumerable.Range(0, clients).Select(i => new Device("client" + i, server.BaseAddress)).ToList();
        try
        {
            foreach (var d in devices) d.Do(m => m.Start());
            Frames(devices, () => devices.All(d => d.Manager.Authenticated), "sign-in");
            // Each player record takes its name from its own device's preferences.
            foreach (var d in devices) d.Do(m => d.Player.Init(m.AuthenticatedUserUID));

            devices[0].Do(m => m.RequestNewGame(devices[0].Player, false));
            Frames(devices, () => devices[0].Joined, "party creation");
            var code = devices[0].Manager.connectedGameId;
            foreach (var d in devices.Skip(1)) d.Do(m => m.RequestJoinGame(d.Player, code));
            Frames(devices, () => devices.All(d => d.Joined && d.KnownPlayers == clients), "every client seeing every player");

            // Latency: one writer, timed at every other client.
            var writer = devices[0];
            var latencies = new List<double>();
            for (var seq = 1; seq <= writes; seq++)
            {
                var sentAt = Stopwatch.GetTimestamp();
                writer.Write(seq);
                var expected = seq;
                Deliver(devices, () => AllSeen(devices, writer.Id, expected), "write " + seq);
                if (seq <= warmUp) continue;
                foreach (var d in devices.Skip(1))
                    latencies.Add(Stopwatch.GetElapsedTime(sentAt, d.SeenAt(writer.Id)).TotalMilliseconds);
            }

            // Rate: every client keeps a few writes of its own record in flight. Devices run on
            // several threads, as separate devices would, each one only ever on its own thread.
            foreach (var d in devices) d.ResetCount();
            var threads = Math.Clamp(Option(args, "--pumps", Environment.ProcessorCount / 4), 1, clients);
            var until = TimeSpan.FromSeconds(seconds);
            // Process-wide: the in-process server's allocations count too, as they would on one machine.
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var pausedBefore = GC.GetTotalPauseDuration();
            var watch = Stopwatch.StartNew();
            var pumps = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                var mine = devices.Where((_, i) => i % threads == t).ToList();
                while (watch.Elapsed < until)
                {
                    var busy = false;
                    foreach (var d in mine)
                    {
                        if (d.Sequence - d.LastSeen(d.Id) < window)
                        {
                            d.Write(d.Sequence + 1);
                            busy = true;
                        }
                        busy |= d.Pump();
                    }
                    // Leave the cores to the sockets and the server while nothing has arrived.
                    if (!busy) Thread.Yield();
                }
            })).ToList();
            foreach (var t in pumps) t.Start();
            foreach (var t in pumps) t.Join();
            var elapsed = watch.Elapsed.TotalSeconds;
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalSeconds;
            var delivered = devices.Sum(d => d.Events);
            var idleFrameBytes = IdleFrameBytes(devices[^1]);

            latencies.Sort();
            return "fanout: clients=" + clients + " p50_ms=" + Ms(Percentile(latencies, 0.50)) + " p99_ms=" + Ms(Percentile(latencies, 0.99)) +
                   " msgs_per_s=" + ((long)(delivered / elapsed)).ToString(CultureInfo.InvariantCulture) +
                   " alloc_kb_per_event=" + (allocated / 1024.0 / Math.Max(1, delivered)).ToString("0.00", CultureInfo.InvariantCulture) +
                   " gc_pause_pct=" + (100 * paused / elapsed).ToString("0.0", CultureInfo.InvariantCulture) +
                   " idle_frame_alloc_b=" + idleFrameBytes.ToString("0", CultureInfo.InvariantCulture) +
                   " gc=" + (System.Runtime.GCSettings.IsServerGC ? "server" : "workstation");
        }
        finally
        {
            foreach (var d in devices) d.Do(m => m.Shutdown());
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(dataDir, true);
            }
            catch (IOException) { }
        }
    }

    /// <summary>Runs frames of every client, round after round, until the condition holds.</summary>
    static void Frames(List<Device> devices, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > stallLimit) throw new TimeoutException("fanout: stalled at " + what + ".");
            foreach (var d in devices) d.Context.Update();
        }
    }

    /// <summary>
    /// Runs frames of the clients with something queued, until the condition holds. A client's
    /// frame with nothing to deliver is left out: a real one runs it once per display refresh, not
    /// thousands of times per event, so its cost is reported on its own (<see cref="IdleFrameBytes"/>).
    /// </summary>
    static void Deliver(List<Device> devices, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > stallLimit) throw new TimeoutException("fanout: stalled at " + what + ".");
            foreach (var d in devices) d.Pump();
        }
    }

    /// <summary>Whether every client but the first has seen the player's write; checked between frames, so without allocating.</summary>
    static bool AllSeen(List<Device> devices, string playerId, int seq)
    {
        for (var i = 1; i < devices.Count; i++)
            if (devices[i].LastSeen(playerId) < seq)
                return false;
        return true;
    }

    /// <summary>Bytes one frame of a joined client allocates when nothing arrived for it.</summary>
    static double IdleFrameBytes(Device device)
    {
        const int frames = 10_000;
        while (device.Pump()) { }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) device.Context.Update();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    static string Ms(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    static int Option(string[] args, string name, int defaultValue)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : defaultValue;
    }

    /// <summary>One client: its context, its manager, and what it has seen of each player.</summary>
    sealed class Device
    {
        readonly Dictionary<string, (int seq, long at)> seen = new();

        public Device(string name, Uri server)
        {
            Context = new ClientContext(name) { Settings = new ClientSettings(server) };
            Manager = Context.Firebase();
            Manager.OnJoinGameSuccess += _ => Joined = true;
            Manager.OnPlayerStateChanged += Received;
        }

        public ClientContext Context { get; }
        public FirebaseManager Manager { get; }
        public Player Player { get; } = new();
        public string Id => Manager.AuthenticatedUserUID;
        public bool Joined { get; private set; }
        public int KnownPlayers => seen.Count;
        public int Sequence { get; private set; }
        public long Events { get; private set; }

        public int LastSeen(string playerId) => seen.TryGetValue(playerId, out var s) ? s.seq : -1;
        public long SeenAt(string playerId) => seen[playerId].at;
        public void ResetCount() => Events = 0;

        /// <summary>One frame if something is queued for this client; whether there was.</summary>
        public bool Pump()
        {
            if (Context.MainThread.Count == 0) return false;
            Context.Update();
            return true;
        }

        public void Do(Action<FirebaseManager> action)
        {
            using var _ = Context.Enter();
            action(Manager);
        }

        public void Write(int seq)
        {
            Sequence = seq;
            Player.RoundData = seq.ToString(CultureInfo.InvariantCulture);
            Do(m => m.UpdatePlayerState(Player));
        }

        void Received(Player p)
        {
            var at = Stopwatch.GetTimestamp();
            Events++;
            var seq = int.TryParse(p.RoundData, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            seen[p.Id] = (seq, at);
        }
    }
}
