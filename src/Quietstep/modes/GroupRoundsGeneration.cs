using Quietstep.Party;
using Quietstep.Rounds;

namespace Quietstep.Modes;

/// <summary>Starts the group generator for the group Games on behalf of the MC's host duties.</summary>
public static class GroupRoundsGeneration
{
    /// <summary>Runs on a worker thread; the result reaches <paramref name="host"/> for stamping and pushing.</summary>
    public static Thread Start(List<Player> players, List<string> songs, int groupCount, int roundCount, IRoundsHost host) =>
        GroupGenerator.GenerateRoundsOnThread(players, songs, groupCount, roundCount, host as IRoundGenerationHost ?? new HostResult(host));

    /// <summary>Hands a worker's result on to host duties that only know the Games' side.</summary>
    sealed class HostResult : IRoundGenerationHost
    {
        readonly IRoundsHost host;

        public HostResult(IRoundsHost host) => this.host = host;

        public void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds) => host.SetASyncRoundGenerationResult(rounds);
    }
}
