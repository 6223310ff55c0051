using Quietstep.Party;

namespace Quietstep.Rounds;

/// <summary>One published rounds map passed from the generation worker to the main thread.</summary>
public sealed class RoundsHandOver
{
    Dictionary<string, Round> waiting;

    /// <summary>Worker side: publishes the result, replacing any that was not taken.</summary>
    public void Publish(Dictionary<string, Round> rounds) => Volatile.Write(ref waiting, rounds);

    /// <summary>Main-thread side: the waiting result, or null; a result is taken once.</summary>
    public Dictionary<string, Round> Take() => Interlocked.Exchange(ref waiting, null);

    public bool HasResult => Volatile.Read(ref waiting) != null;
}
