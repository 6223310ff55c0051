using Quietstep.Party;

namespace Quietstep.Rounds;

/// <summary>Receives the rounds of a generation that ran on a worker thread.</summary>
public interface IRoundGenerationHost
{
    /// <summary>Called on the worker thread; keep the rounds for the main thread to take.</summary>
    void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds);
}
