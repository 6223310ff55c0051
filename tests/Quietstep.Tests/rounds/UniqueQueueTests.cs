/*
 * Checks a first-in, first-out queue that holds a value at most once, and the abort switch that
 * its Dequeue obeys. The tests that add or take items first enter a ClientContext, because the
 * switch is kept per client.
 */
using System.Collections;
using Quietstep.Platform;
using Quietstep.Rounds;

namespace Quietstep.Tests.Rounds;

public class UniqueQueueTests
{
    [Fact]
    public void DuplicatesKeepTheirPlaceAndReturnAfterDequeue()
    {
        using var _ = new ClientContext("queue").Enter();
        var queue = new UniqueQueue<int>();
        Assert.True(queue.Enqueue(1));
        Assert.True(queue.Enqueue(2));
        Assert.False(queue.Enqueue(1));
        // The 2 is already queued, so AddAll skips it and appends only 3 and 4.
        queue.AddAll(new[] { 3, 2, 4 });
        Assert.Equal(new[] { 1, 2, 3, 4 }, queue.ToArray());
        Assert.Equal(4, queue.Count);

        Assert.Equal(1, queue.Dequeue());
        Assert.False(queue.Contains(1));
        // Once dequeued, 1 counts as new and joins at the back instead of regaining its old place.
        Assert.True(queue.Enqueue(1));
        Assert.Equal(new[] { 2, 3, 4, 1 }, queue.ToArray());

        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.False(queue.Contains(2));
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
    }

    [Fact]
    public void UntypedEnumerationIsNotSupported()
    {
        // The variable has the non-generic interface type so that the call reaches the untyped
        // enumerator.
        IEnumerable untyped = new UniqueQueue<string>();
        Assert.Throws<NotImplementedException>(() => untyped.GetEnumerator());
    }

    [Fact]
    public void DequeueStopsWhenGenerationIsAborted()
    {
        var client = new ClientContext("queue-abort");
        using var _ = client.Enter();
        var queue = new UniqueQueue<int>();
        queue.Enqueue(5);
        // This must be set while the client is entered, since it applies to the current context.
        GroupGenerator.AbortGeneration = true;
        var e = Assert.Throws<RoundGenerationAbortedException>(() => queue.Dequeue());
        Assert.Equal("Aborted round generation in Dequeue.", e.Message);
        // The abort is raised before the item is taken, so 5 is still queued.
        Assert.True(queue.Contains(5));

        // The switch belongs to this client only.
        using (new ClientContext("other").Enter())
        {
            var other = new UniqueQueue<int>();
            other.Enqueue(1);
            Assert.Equal(1, other.Dequeue());
        }
    }
}
