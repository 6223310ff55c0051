using Quietstep.Party;
using Quietstep.Rounds;

namespace Quietstep.Modes;

/// <summary>The MC's duties that round generation hands its result to; a worker thread's result goes through <see cref="IRoundGenerationHost"/>.</summary>
public interface IRoundsHost : IRoundGenerationHost
{
    /// <summary>The MC's own client.</summary>
    IGameClientManager GameClientManager { get; }

    /// <summary>Write stamped rounds to the party record.</summary>
    void PushRounds(Dictionary<string, Round> rounds);
}
