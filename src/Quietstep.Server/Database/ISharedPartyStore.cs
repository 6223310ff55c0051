namespace Quietstep.Server.Database;

/// <summary>One party as the store holds it now: its records, activity, creator, and the number of its last change.</summary>
public sealed record PartySnapshot(List<(DbPath Path, string Json)> Records, long LastActive, PartyOwner Owner, long Sequence);

/// <summary>
/// A store that several server nodes share. Every change of a party gets the party's next
/// sequence number and is published to the nodes that follow the party; a node applies the
/// changes of the others in that order and reloads the party when it misses one.
/// </summary>
public interface ISharedPartyStore
{
    /// <summary>This node, as named in the changes it publishes.</summary>
    string NodeId { get; }

    /// <summary>
    /// Called on a store thread once a group of a party's writes is stored, with the sequence number it got and how many
    /// writes it held; the number is negative when the store did not apply all of them (the party, or a record, was gone).
    /// </summary>
    Action<string, long, int>? Committed { set; }

    /// <summary>The party now, or null when the store holds none under that code; read without holding a thread while it waits.</summary>
    Task<PartySnapshot?> LoadPartyAsync(string party);

    /// <summary>The party's last sequence number (0 when none).</summary>
    long Sequence(string party);

    /// <summary>
    /// Hears the party's changes: (party, sequence, origin node, the writes as a JSON array of [path, value], or null: reload
    /// the party); subscribed without holding a thread.
    /// </summary>
    Task FollowAsync(string party, Action<string, long, string, string> changed);

    void Unfollow(string party);

    /// <summary>True while this node is the one that sweeps (idle parties, idle accounts); held for <paramref name="lease"/> past each call.</summary>
    bool LeadSweep(TimeSpan lease);

    /// <summary>
    /// Deletes, across every node, the stored parties that saw no activity since <paramref name="idleCutoff"/>, or since
    /// <paramref name="emptyCutoff"/> with nobody in them. Returns each with the sequence number of its deletion and whether it had members.
    /// </summary>
    List<(string Party, long Sequence, bool HadMembers)> PurgeIdleParties(long idleCutoff, long emptyCutoff);

    /// <summary>The client ids of every stored party's players and big screen, whichever node holds the party.</summary>
    HashSet<string> MemberIds();

    /// <summary>An account made on another node, or null.</summary>
    (byte[] Hash, long LastSignIn)? LoadUser(string uid);
}
