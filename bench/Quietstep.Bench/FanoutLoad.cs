using System.Globalization;

namespace Quietstep.Bench;

/// <summary>
/// Broadcast under load on one server process: many connections in parties of a few, from client
/// processes of their own (<see cref="LoadClientProcesses"/>); each event timed at every receiver
/// against the moment its write was sent.
/// </summary>
public static class FanoutLoad
{
    public static async Task<string> RunAsync(int connections, int partySize, int writesPerPartyPerSecond, int seconds, int processes)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quietstep-fanout-load-" + Guid.NewGuid().ToString("N"));
        var (address, server) = await LoadServer.StartProcessAsync(dataDir);
        try
        {
            var r = await LoadClientProcesses.RunAsync(new[] { address }, connections, partySize, writesPerPartyPerSecond, seconds, processes, Path.Combine(dataDir, "load"));
            return "fanout: connections=" + connections + " party_size=" + partySize + " party_writes_per_s=" + writesPerPartyPerSecond +
                   " client_processes=" + r.Processes +
                   " events=" + r.SortedLatencies.Count.ToString(CultureInfo.InvariantCulture) +
                   " p50_ms=" + LoadServer.Percentile(r.SortedLatencies, 0.50).ToString("0.00", CultureInfo.InvariantCulture) +
                   " p99_ms=" + LoadServer.Percentile(r.SortedLatencies, 0.99).ToString("0.00", CultureInfo.InvariantCulture) +
                   " missed=" + r.Missed.ToString(CultureInfo.InvariantCulture) +
                   " repeated=" + r.Repeated.ToString(CultureInfo.InvariantCulture);
        }
        finally
        {
            server.Kill(true);
            await server.WaitForExitAsync();
            LoadServer.DeleteData(dataDir);
        }
    }
}
