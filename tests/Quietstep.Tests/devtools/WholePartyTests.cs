/*
 * Starts one server and plays each GameMode value on it at the same time, every party on its own
 * long-running task. A task yields its game with either a result or an error message, so the
 * results are judged only after all parties have ended.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Tests.Client;

namespace Quietstep.Tests.DevTools;

/// <summary>Every Game played end to end by the fewest phones it allows and the big screen, all at once on one server.</summary>
[Trait("Category", "Slow")]
public sealed class WholePartyTests
{
    [Fact]
    public async Task EveryGamePlaysInStepOnEveryClientAndEndsInTheLobby()
    {
        await using var bed = await PartyBed.StartAsync();
        var games = Enum.GetValues<GameMode>();
        var runs = games.Select(game => Task.Factory.StartNew(() =>
        {
            var party = bed.Party(game, GameModeInstance.GetGameMode(game).MinimumPlayers);
            try
            {
                return (game, party.Run(), (string)null);
            }
            catch (Exception e)
            {
                // Returned instead of thrown, because awaiting WhenAll would rethrow just one
                // exception and lose which games failed; this way the assertion lists them all.
                return (game, null, e.Message);
            }
        }, TaskCreationOptions.LongRunning)).ToList();
        var results = await Task.WhenAll(runs);

        var failures = results.Where(r => r.Item3 != null).Select(r => r.game + ": " + r.Item3).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        foreach (var (game, result, _) in results)
        {
            Assert.Equal(game, result.Game);
            Assert.Equal(2, result.Rounds);
            Assert.StartsWith("party ok: game=" + game + " players=" + GameModeInstance.GetGameMode(game).MinimumPlayers + " rounds=2 ", result.Line);
        }
    }
}
