using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Quietstep.Platform;
using Quietstep.Protocol;
using Quietstep.Server;
using Quietstep.Server.Database;

namespace Quietstep.Tests.UI;

/// <summary>
/// The questions about party servers without the multicast beacon, which would leave loopback:
/// the address check is the real one, and the servers "on the network" are real servers in this
/// process, whose held codes are read from their databases as their beacon reads them.
/// </summary>
sealed class LoopbackServerLookup(params PartyServer[] network) : IServerLookup
{
    public Task<string> CheckAsync(Uri server) => SystemServerLookup.Shared.CheckAsync(server);

    public Task<LanServer> FindHolderAsync(string partyCode) => Task.Run(() => network
        .Where(s => Codes(s).Contains(partyCode))
        .Select(s => new LanServer(s.BaseAddress, s.SntpPort, s.BaseAddress.ToString(), [partyCode]))
        .FirstOrDefault());

    static string[] Codes(PartyServer server) => server.Services.GetRequiredService<PartyDatabase>()
        .Transaction(view => view.Get(DbPath.Of(AccessRules.Games)) is JObject games ? games.Properties().Select(p => p.Name).ToArray() : []);
}
