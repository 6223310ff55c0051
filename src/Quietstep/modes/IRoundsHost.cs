using Quietstep.Party;

namespace Quietstep.Modes;

/// <summary>The MC's duties that round generation hands its result to.</summary>
public interface IRoundsHost
{
    /// <summary>The MC's own client.</summary>
    IGameClientManager GameClientManager { get; }

    /// <summary>Write stamped rounds to the party record.</summary>
    void PushRounds(Dictionary<string, Round> rounds);

    /// <summary>Called from a worker thread: rounds still to be stamped and pushed on the main thread.</summary>
    void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds);
}
