using Quietstep.Protocol;

namespace Quietstep.Platform;

/// <summary>
/// Asks the machine's network: a party server is one whose time page answers (anything else on
/// that port is no party server), and the local network's beacon says which server holds a code.
/// </summary>
public sealed class SystemServerLookup : IServerLookup
{
    public static readonly SystemServerLookup Shared = new();

    /// <summary>How long an address may take to answer before it counts as silent.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>How long the local network is listened to for the server of a party code.</summary>
    public static readonly TimeSpan SearchWait = TimeSpan.FromSeconds(1);

    // Every party server serves its time page; the clock's fallback reads it too.
    const string TimePage = "tools/time.php";

    static readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = Patience };

    public async Task<string> CheckAsync(Uri server)
    {
        try
        {
            using var response = await http.GetAsync(new Uri(server, TimePage)).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : "it answers, but is no party server";
        }
        catch (TaskCanceledException)
        {
            return "no answer";
        }
        catch (HttpRequestException)
        {
            return "no answer";
        }
    }

    public Task<LanServer> FindHolderAsync(string partyCode) => Task.Run(() => FindHolder(partyCode));

    /// <summary>The first server on the local network whose codes in use include this one.</summary>
    public static LanServer FindHolder(string partyCode)
    {
        var holder = LanBeacon.Find(SearchWait).FirstOrDefault(s => s.Codes.Contains(partyCode, StringComparer.Ordinal));
        if (holder != null) Log.Info("Party " + partyCode + " is on the party server " + holder.Server + ".");
        return holder;
    }
}
