using Quietstep.Protocol;

namespace Quietstep.Server.Database;

/// <summary>
/// What one account or one network address may take of what every party shares: party codes
/// (live parties and creates per minute), join attempts with unknown codes (growing back-off, so
/// that finding a live code by guessing takes days), and new accounts. Not thread-safe: used
/// under the database's lock.
/// </summary>
public sealed class PartyLimits
{
    readonly DatabaseSettings settings;
    readonly RateBuckets creates;
    readonly RateBuckets newAccounts;
    readonly JoinBackoff failedJoins;

    public PartyLimits(DatabaseSettings settings)
    {
        this.settings = settings;
        creates = new RateBuckets(settings.CreatesPerMinute, TimeSpan.FromMinutes(1));
        newAccounts = new RateBuckets(settings.NewAccountsPerHour, TimeSpan.FromHours(1));
        failedJoins = new JoinBackoff(settings.MaxJoinBackoff, settings.FailedJoinMemory);
    }

    /// <summary>Refuses a create over the live parties of the account or address, or over the address's rate; else counts it.</summary>
    public void AllowCreate(DbCaller caller, IEnumerable<PartyOwner> liveParties, long now)
    {
        int byAccount = 0, byAddress = 0;
        foreach (var owner in liveParties)
        {
            if (owner.Uid == caller.Uid) byAccount++;
            if (owner.Address == caller.Address) byAddress++;
        }
        if (byAccount >= settings.MaxPartiesPerAccount || byAddress >= settings.MaxPartiesPerAddress)
            throw DbError.FunctionFailed(PartyFunctionErrors.TooManyParties);
        if (!creates.TryTake(caller.Address, now)) throw DbError.FunctionFailed(PartyFunctionErrors.TooManyPartyCreations);
    }

    /// <summary>Refuses any join while the connection or its address waits after failed joins.</summary>
    public void AllowJoin(DbCaller caller, long now)
    {
        if (failedJoins.WaitLeft(ConnectionKey(caller), now) > TimeSpan.Zero || failedJoins.WaitLeft(AddressKey(caller), now) > TimeSpan.Zero)
            throw DbError.FunctionFailed(PartyFunctionErrors.TooManyFailedJoins);
    }

    public void JoinFailed(DbCaller caller, long now)
    {
        failedJoins.Failed(ConnectionKey(caller), settings.FreeFailedJoinsPerConnection, now);
        failedJoins.Failed(AddressKey(caller), settings.FreeFailedJoinsPerAddress, now);
    }

    public void ConnectionClosed(DbCaller caller) => failedJoins.Forget(ConnectionKey(caller));

    /// <summary>Counts a new anonymous account of the address; false when it has made its share.</summary>
    public bool AllowNewAccount(string address, long now) => newAccounts.TryTake(address, now);

    /// <summary>Forgets what no longer limits anyone.</summary>
    public void Prune(long now)
    {
        creates.Prune(now);
        newAccounts.Prune(now);
        failedJoins.Prune(now);
    }

    static string ConnectionKey(DbCaller caller) => "connection " + caller.ConnectionNumber;
    static string AddressKey(DbCaller caller) => "address " + caller.Address;
}
