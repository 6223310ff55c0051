/*
 * Gives the client tests a real party server and headless parties that connect to it. StartAsync
 * starts the server in a new temporary folder and is the way to get a bed, as the constructor is
 * private; Party then makes parties from Options and remembers them. Disposing the bed ends those
 * parties, stops the server and deletes the folder.
 */
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Server;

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
        var server = await PartyServer.StartInProcessAsync(Path.Combine(root, "server"), settings: ServerSettings.From(serverArgs ?? Array.Empty<string>(), _ => null));
        return new PartyBed(server, root);
    }

    /// <summary>
    /// Each call names a new data folder, so two parties on one server share no client data. A
    /// caller that builds its own HeadlessParty from these options must dispose it too, since only
    /// Party adds to the list.
    /// </summary>
    public HeadlessPartyOptions Options(GameMode game, int players, bool spectator = true) => new()
    {
        Players = players,
        Spectator = spectator,
        Game = game,
        ShortRounds = true,
        Server = Server.BaseAddress,
        NtpPort = Server.SntpPort,
        PackagedDataPath = Server.ContentFolder,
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
        // Clients go first, while their server still runs, and the folder goes last, when its
        // users have been shut down.
        foreach (var p in parties) p.Dispose();
        await Server.DisposeAsync();
        // A file still held open only leaves the temporary folder behind; it does not fail the
        // test.
        try { Directory.Delete(root, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
