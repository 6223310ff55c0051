using System.Collections.Concurrent;
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>
/// A node's copy of a shared party while a reload of it is on its way: the store is a fake whose
/// reads the test completes by hand, so the changes that arrive meanwhile can be placed exactly.
/// </summary>
public class PartyReplicaTests : IDisposable
{
    const string Party = "1234";

    readonly FakeSharedStore store = new();
    readonly object gate = new();
    readonly ConcurrentQueue<long> installed = new();
    readonly ConcurrentQueue<string> applied = new();
    readonly PartyReplica replica;

    public PartyReplicaTests()
    {
        replica = new PartyReplica(store, () => new Held(gate), (_, snapshot) => installed.Enqueue(snapshot?.Sequence ?? 0), applied.Enqueue, _ => true);
    }

    public void Dispose() => replica.Dispose();

    sealed class Held : IDisposable
    {
        readonly object gate;

        public Held(object gate)
        {
            this.gate = gate;
            Monitor.Enter(gate);
        }

        public void Dispose() => Monitor.Exit(gate);
    }

    /// <summary>The party made on this node, its first write stored as change 1, then a change of another node heard out of turn.</summary>
    void StaleAfterAGap()
    {
        Write();
        store.Commit(Party, 1, 1);
        Until(() => store.Listener != null);
        store.Listener(Party, 3, "other", "[3]");
        Until(() => store.Reads.Count == 1);
    }

    void Write()
    {
        lock (gate) replica.Written(Party);
    }

    static void Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("The replica never got there.");
            Thread.Yield();
        }
    }

    static PartySnapshot Snapshot(long sequence) => new(new List<(DbPath, string)>(), 0, new PartyOwner("", ""), sequence);

    [Fact]
    public void ChangesHeardWhileAReloadReadsAreAppliedAfterItInOrder()
    {
        StaleAfterAGap();
        store.Listener(Party, 5, "other", "[5]");
        store.Listener(Party, 4, "other", "[4]");
        store.Listener(Party, 6, "other", "[6]");

        store.NextRead().SetResult(Snapshot(4));
        Until(() => applied.Count == 2);
        // In step again: the next change is applied as it comes, with no second read.
        store.Listener(Party, 7, "other", "[7]");
        Until(() => applied.Count == 3);

        Assert.Equal(new[] { 4L }, installed);
        Assert.Equal(new[] { "[5]", "[6]", "[7]" }, applied);
        Assert.Empty(store.Reads);
    }

    [Fact]
    public void AReadStartedBeforeThisNodesOwnWriteIsNotInstalledOverIt()
    {
        StaleAfterAGap();
        // The node's own write, queued and stored while the read was on its way.
        Write();
        store.Commit(Party, 4, 1);

        store.NextRead().SetResult(Snapshot(3));
        var again = store.NextRead();
        Assert.Empty(installed);
        again.SetResult(Snapshot(4));
        Until(() => !installed.IsEmpty);

        Assert.Equal(new[] { 4L }, installed);
        Assert.Empty(applied);
    }

    [Fact]
    public void AChangeMissingAfterTheReadBringsAnotherRead()
    {
        StaleAfterAGap();
        store.Listener(Party, 6, "other", "[6]");

        store.NextRead().SetResult(Snapshot(4));
        store.NextRead().SetResult(Snapshot(6));
        Until(() => installed.Count == 2);

        Assert.Equal(new[] { 4L, 6L }, installed);
        Assert.Empty(applied);
    }

    /// <summary>A shared store whose party reads wait for the test; the rest answers at once.</summary>
    sealed class FakeSharedStore : ISharedPartyStore
    {
        Action<string, long, int> committed;

        public BlockingCollection<TaskCompletionSource<PartySnapshot>> Reads { get; } = new();
        public volatile Action<string, long, string, string> Listener;

        public string NodeId => "this";

        public Action<string, long, int> Committed { set => committed = value; }

        public void Commit(string party, long sequence, int writes) => committed(party, sequence, writes);

        /// <summary>The replica's next read of the party, waited for a few seconds at most.</summary>
        public TaskCompletionSource<PartySnapshot> NextRead() =>
            Reads.TryTake(out var read, TimeSpan.FromSeconds(10)) ? read : throw new TimeoutException("The replica read the party no more.");

        public Task<PartySnapshot> LoadPartyAsync(string party)
        {
            var read = new TaskCompletionSource<PartySnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
            Reads.Add(read);
            return read.Task;
        }

        public long Sequence(string party) => 0;

        public Task FollowAsync(string party, Action<string, long, string, string> changed)
        {
            Listener = changed;
            return Task.CompletedTask;
        }

        public void Unfollow(string party) { }

        public bool LeadSweep(TimeSpan lease) => true;

        public List<(string Party, long Sequence, bool HadMembers)> PurgeIdleParties(long idleCutoff, long emptyCutoff) => new();

        public (byte[] Hash, long LastSignIn)? LoadUser(string uid) => null;

        public HashSet<string> MemberIds() => new();
    }
}
