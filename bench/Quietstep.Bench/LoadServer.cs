using System.Globalization;
using System.Diagnostics;
namespace Quietstep.Bench;

/// <summary>A party server for load from one address: the limits on accounts and parties per address raised out of the way.</summary>
public static class LoadServer
{
    static readonly string[] loadSettings =
    {
        "--new-accounts-per-hour", "1000000", "--max-parties-per-address", "10000", "--creates-per-minute", "100000",
    };

    /// <summary>
    /// The server as a process of its own, as it runs for real; also keeps each process under its
    /// limit of open files when both ends of many connections would not fit in one.
    /// </summary>
    public static async Task<(Uri BaseAddress, System.Diagnostics.Process Process)> StartProcessAsync(string dataDir, params string[] settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quietstep.Server.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", "0", "--sntp-port", "0", "--data", dataDir }.Concat(loadSettings).Concat(settings)) start.ArgumentList.Add(a);
        var process = System.Diagnostics.Process.Start(start)!;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dataDir))!);
        var errors = new StreamWriter(dataDir.TrimEnd('/') + ".errors.log") { AutoFlush = true };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.WriteLine(e.Data);
        };
        process.BeginErrorReadLine();
        while (await process.StandardOutput.ReadLineAsync() is string line)
        {
            const string listening = "party server listening on ";
            if (!line.StartsWith(listening, StringComparison.Ordinal)) continue;
            var address = line.Substring(listening.Length).Split(' ')[0];
            // The rest of its output goes to a file beside its data folder, for a run that fails.
            _ = Task.Run(async () =>
            {
                using var log = new StreamWriter(dataDir.TrimEnd('/') + ".log");
                while (await process.StandardOutput.ReadLineAsync() is string rest) log.WriteLine(rest);
            });
            return (new Uri(address), process);
        }
        throw new InvalidOperationException("The server process ended before it listened.");
    }

    public static void DeleteData(string dataDir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException) { }
    }

    /// <summary>Connects and signs in <paramref name="count"/> clients, a few at a time.</summary>
    public static async Task<List<RawDbClient>> ClientsAsync(Uri server, int count)
    {
        var clients = new RawDbClient[count];
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                clients[i] = await RawDbClient.SignedInAsync(server);
            }
            finally
            {
                gate.Release();
            }
        }));
        return clients.ToList();
    }

    /// <summary>Client i connected to node i mod K, so the members of a party are spread over the nodes.</summary>
    public static async Task<List<RawDbClient>> ClientsAsync(IReadOnlyList<Uri> nodes, int count)
    {
        var perNode = await Task.WhenAll(nodes.Select((node, n) => ClientsAsync(node, (count - n + nodes.Count - 1) / nodes.Count)));
        return Enumerable.Range(0, count).Select(i => perNode[i % nodes.Count][i / nodes.Count]).ToList();
    }

    /// <summary>Parties of <paramref name="size"/> clients each, created through the first member's connection and joined through each member's own.</summary>
    public static async Task<string[]> PartiesAsync(List<RawDbClient> clients, int size)
    {
        var codes = new string[clients.Count];
        using var gate = new SemaphoreSlim(64);
        async Task Limited(Func<Task> work)
        {
            await gate.WaitAsync();
            try { await work(); }
            finally { gate.Release(); }
        }
        var starts = Enumerable.Range(0, (clients.Count + size - 1) / size).Select(p => p * size).ToList();
        await Task.WhenAll(starts.Select(start => Limited(async () =>
        {
            var code = await clients[start].CreatePartyAsync();
            for (var i = start; i < Math.Min(clients.Count, start + size); i++) codes[i] = code;
        })));
        await Task.WhenAll(clients.Select((c, i) => Limited(() => c.JoinAsync(codes[i]))));
        return codes;
    }

    /// <summary>Every client listening to its party's players, a few at a time.</summary>
    public static async Task ListenToPlayersAsync(List<RawDbClient> clients, string[] codes)
    {
        using var gate = new SemaphoreSlim(256);
        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            await gate.WaitAsync();
            try { await c.ListenAsync("/games/" + codes[i] + "/Players", "child"); }
            finally { gate.Release(); }
        }));
    }

    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
