namespace Quietstep.Server.Database;

/// <summary>
/// Who a connection is: its signed-in uid and, per party, the ids it joined that party as.
/// Where it joined, it acts only as those ids there, so that one of several simulated clients
/// signed in as the same user is told when it alone is kicked.
/// </summary>
public sealed class DbCaller
{
    readonly Dictionary<string, HashSet<string>> joinedAs = new(StringComparer.Ordinal);

    public DbCaller(string uid, string address = "", long connectionNumber = 0)
    {
        Uid = uid;
        Address = address;
        ConnectionNumber = connectionNumber;
    }

    public string Uid { get; }

    /// <summary>The network address the connection came from (what the limits count per address).</summary>
    public string Address { get; }

    /// <summary>Tells this connection from others of the same user.</summary>
    public long ConnectionNumber { get; }

    public bool Owns(string clientId) => ClientIds.Owns(Uid, clientId);

    public bool ActsAs(string partyId, string clientId)
    {
        lock (joinedAs)
        {
            if (joinedAs.TryGetValue(partyId, out var ids)) return ids.Contains(clientId);
        }
        return Owns(clientId);
    }

    public void Joined(string partyId, string clientId)
    {
        lock (joinedAs)
        {
            if (!joinedAs.TryGetValue(partyId, out var ids)) joinedAs[partyId] = ids = new HashSet<string>(StringComparer.Ordinal);
            ids.Add(clientId);
        }
    }
}
