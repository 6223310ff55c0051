using Newtonsoft.Json.Linq;

namespace Quietstep.Server.Database;

/// <summary>
/// Where the party tree, the parties' activity and the accounts are kept: loaded once at start,
/// then written behind the tree in memory. Writes are queued; <see cref="WhenDurable"/> runs its
/// action once everything queued before it is stored, so no reply or event gets ahead of its write.
/// </summary>
public interface IPartyTreeStore : IDisposable
{
    /// <summary>Store transactions committed so far: fewer than writes when writes arrive together.</summary>
    long Transactions { get; }

    void WhenDurable(Action action);

    IEnumerable<(DbPath Path, JToken Value)> LoadRecords();

    Dictionary<string, (long LastActive, PartyOwner Owner)> LoadParties();

    /// <summary>Takes the log dumps out of the records (they were once stored there) and returns them.</summary>
    List<(string Key, string Text)> TakeStoredLogs();

    /// <summary>
    /// Stores the tree's new state at <paramref name="path"/>, atomically, with the party's activity
    /// time when the path is inside a party (null activity forgets the party). <paramref name="onlyIfStored"/>: the
    /// record is changed only where the store still holds it, since on a shared store another node may have removed it.
    /// </summary>
    void Write(DbPath path, JsonTree tree, string? partyId, long? partyActivity, PartyOwner? owner = null, bool[]? leafAbove = null, bool onlyIfStored = false);

    /// <summary>True when the party code was free in the store and is now taken, for every server sharing it.</summary>
    Task<bool> TryClaimPartyAsync(string partyId);

    /// <summary>Which of these party codes the store holds a claim on now, asked in one go (a hint: a claim may come or go right after).</summary>
    Task<IReadOnlySet<string>> ClaimedAmongAsync(IReadOnlyList<string> partyIds);

    Dictionary<string, (byte[] Hash, long LastSignIn)> LoadUsers();

    void AddUser(string uid, byte[] tokenHash, long signedIn);

    void TouchUser(string uid, long signedIn);

    void DeleteUser(string uid);
}
