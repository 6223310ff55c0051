using Quietstep.Client;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Server;
using Quietstep.Server.Content;
using Quietstep.Server.Time;

namespace Quietstep.Tests.Client;

/// <summary>A party server on loopback with the demo catalogue, and headless parties against it; all in one temporary folder.</summary>
sealed class PartyBed : IAsyncDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-clients-test-" + Guid.NewGuid().ToString("N"));
    readonly List<HeadlessParty> parties = new();

    PartyBed(PartyServer server, string root)
    {
        Server = server;
        this.root = root;
    }

    public PartyServer Server { get; }

    /// <param name="serverArgs">Server settings as on its command line, for example "--maintenance", "true".</param>
    public static async Task<PartyBed> StartAsync(params string[] serverArgs)
    {
        var root = Path.Combine(Path.GetTempPath(), "quietstep-clients-test-" + Guid.NewGuid().ToString("N"));
        var server = await PartyServer.StartAsync(new PartyServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(root, "server"),
            Settings = ServerSettings.From(serverArgs ?? Array.Empty<string>(), _ => null),
        });
        // The server puts its catalogue in place in the background and serves the manifest once it is.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(3) };
        using var manifest = await http.GetAsync(new Uri(server.BaseAddress, "MusicPacksManifest_" + ApplicationManager.GetPlatformString() + ".json"));
        manifest.EnsureSuccessStatusCode();
        return new PartyBed(server, root);
    }

    public HeadlessPartyOptions Options(GameMode game, int players, bool spectator = true) => new()
    {
        Players = players,
        Spectator = spectator,
        Game = game,
        ShortRounds = true,
        Server = Server.BaseAddress,
        NtpPort = ((SntpResponder)Server.Services.GetService(typeof(SntpResponder))).Port,
        PackagedDataPath = ContentDelivery.ContentFolder(Server.Options),
        DataRoot = Path.Combine(root, "clients-" + game + "-" + Guid.NewGuid().ToString("N")),
    };

    public HeadlessParty Party(GameMode game, int players, bool spectator = true)
    {
        var party = new HeadlessParty(Options(game, players, spectator));
        lock (parties) parties.Add(party);
        return party;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in parties) p.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(root, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
