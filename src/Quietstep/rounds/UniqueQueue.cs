using System.Collections;

namespace Quietstep.Rounds;

/// <summary>A first-in-first-out queue that never holds a value twice; membership is a set lookup.</summary>
public sealed class UniqueQueue<T> : IEnumerable<T>
{
    readonly Queue<T> queue = new();
    readonly HashSet<T> members = new();
    readonly RoundGenerationAbort abort;

    public UniqueQueue() { }

    /// <summary>A queue whose <see cref="Dequeue"/> polls <paramref name="abort"/> rather than the current client's switch.</summary>
    public UniqueQueue(RoundGenerationAbort abort) => this.abort = abort;

    public int Count => members.Count;

    /// <summary>Changes with every change of the members, so that a copy kept beside the queue can tell it is stale.</summary>
    internal int Version { get; private set; }

    /// <summary>Adds at the tail; false, and nothing moves, when the value is already queued.</summary>
    public bool Enqueue(T value)
    {
        if (!members.Add(value)) return false;
        queue.Enqueue(value);
        Version++;
        return true;
    }

    public bool Contains(T value) => members.Contains(value);

    /// <summary>Takes the oldest member; stops with the abort message when round generation is being aborted.</summary>
    public T Dequeue()
    {
        var polled = abort ?? RoundGenerationAbort.Current;
        while (true)
        {
            polled.ThrowIfSet("Aborted round generation in Dequeue.");
            if (queue.Count == 0) throw new InvalidOperationException("Dequeue from an empty queue.");
            var head = queue.Dequeue();
            if (!members.Remove(head)) continue;
            Version++;
            return head;
        }
    }

    public void Clear()
    {
        members.Clear();
        queue.Clear();
        Version++;
    }

    public void AddAll(IEnumerable<T> source)
    {
        foreach (var value in source) Enqueue(value);
    }

    /// <summary>Members oldest first; a struct enumerator so that loops over a queue allocate nothing.</summary>
    public Queue<T>.Enumerator GetEnumerator() => queue.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => queue.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => throw new NotImplementedException("Enumerate a UniqueQueue through its typed enumerator.");
}
