using Quietstep.Protocol;

namespace Quietstep.Platform;

/// <summary>Questions a client asks about party servers before it uses one.</summary>
public interface IServerLookup
{
    /// <summary>Null when a party server answers at that address, else why not, in a few words.</summary>
    Task<string> CheckAsync(Uri server);

    /// <summary>The server on the local network that holds the party code; null when none says so.</summary>
    Task<LanServer> FindHolderAsync(string partyCode);
}
