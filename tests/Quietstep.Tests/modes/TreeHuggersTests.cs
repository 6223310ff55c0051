/*
 * Checks how the TreeHuggers mode deals out its roles: how many trees a round has, how often one
 * player may be a tree, and that nobody is one three rounds running. BuildRounds draws the roles
 * from a SeededRandom, so a failing game can be repeated from its seed. It is tested on its own,
 * while GenerateRounds is tested for stamping the times and pushing the rounds to a host. Before a
 * client can show a reveal, rounds from BuildRounds need times from StampNow.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Rounds;

namespace Quietstep.Tests.Modes;

public class TreeHuggersTests
{
    /// <summary>
    /// The amount doesn't simply grow with the players: it drops from 10 to 9 at 25, from 16 to 14
    /// at 40 and from 24 to 22 at 60, so the cases sit on both sides of those steps. With 25
    /// players, 9 trees leave 16 huggers.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(8, 3)]
    [InlineData(14, 6)]
    [InlineData(15, 6)]
    [InlineData(16, 6)]
    [InlineData(24, 10)]
    [InlineData(25, 9)]
    [InlineData(39, 16)]
    [InlineData(40, 14)]
    [InlineData(59, 24)]
    [InlineData(60, 22)]
    public void Tree_amount_leaves_more_huggers_than_trees(int players, int trees)
    {
        Assert.Equal(trees, GameModeTreeHuggers.GetTreeAmount(players));
        Assert.True(trees < players - trees);
    }

    /// <summary>
    /// Half is rounded up: three rounds allow two turns as a tree.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 3)]
    public void At_most_half_the_rounds_as_a_tree(int rounds, int max) =>
        Assert.Equal(max, GameModeTreeHuggers.GetMaxTreeOccurancesPerPlayerInGame(rounds));

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void Generated_games_keep_every_rule(int roundAmount)
    {
        using var _ = new ClientContext("trees").Enter();
        var songs = GamesTestClient.MakeSongs(2);
        // Runs on across games and player counts, so each of the 11 * 60 = 660 games in a case has
        // its own seed.
        var seed = 0;
        foreach (var playerCount in new[] { 5, 6, 7, 8, 9, 13, 15, 24, 25, 40, 60 })
        {
            var players = GamesTestClient.MakePlayers(playerCount);
            var trees = GameModeTreeHuggers.GetTreeAmount(playerCount);
            var maxPerPlayer = GameModeTreeHuggers.GetMaxTreeOccurancesPerPlayerInGame(roundAmount);
            for (var game = 0; game < 60; game++)
            {
                var rounds = GameModeTreeHuggers.BuildRounds(players, songs, roundAmount, new SeededRandom(seed++));
                Assert.Equal(roundAmount, rounds.Count);
                // Holds the trees of each finished round by round index, for the rules that span
                // several rounds.
                var treeSets = new List<HashSet<string>>();
                for (var i = 0; i < roundAmount; i++)
                {
                    var settings = rounds[PartyKeys.RoundKey(i)].PlayerRoundSettings;
                    // The keys must match the players exactly, so nobody is left without a role
                    // and no stranger gets one.
                    Assert.Equal(players.Select(p => p.Id).OrderBy(x => x), settings.Keys.OrderBy(x => x));
                    Assert.All(settings.Values, s => Assert.Equal(songs[i % songs.Count], s.SongId));
                    Assert.All(settings.Values, s => Assert.True(s.Role is PlayerRole.Tree or PlayerRole.Hugger));
                    var roundTrees = settings.Where(kv => kv.Value.Role == PlayerRole.Tree).Select(kv => kv.Key).ToHashSet();
                    Assert.Equal(trees, roundTrees.Count);
                    // Being a tree twice in a row is allowed, three times is not. The current
                    // round is added only after this check, so i - 1 and i - 2 are the two rounds
                    // before it.
                    if (i >= 2) Assert.DoesNotContain(roundTrees, id => treeSets[i - 1].Contains(id) && treeSets[i - 2].Contains(id));
                    treeSets.Add(roundTrees);
                }
                var mostTreeRounds = players.Max(p => treeSets.Count(set => set.Contains(p.Id)));
                Assert.True(mostTreeRounds <= maxPerPlayer, playerCount + " players: someone was a tree " + mostTreeRounds + " times.");
            }
        }
    }

    [Fact]
    public void A_draw_that_runs_out_of_attempts_starts_the_game_again()
    {
        // Thirteen players, six trees a round over six rounds: 36 of 39 possible tree turns are
        // needed, so the rules often leave too few candidates late in the game.
        var ctx = new ClientContext("restart");
        using var _ = ctx.Enter();
        var players = GamesTestClient.MakePlayers(13);
        // Tries seeds until one game logs the restart warning, and gives up after 400.
        for (var seed = 0; seed < 400 && !ctx.Logs.Contains(LogType.Warning, Restart); seed++)
        {
            var rounds = GameModeTreeHuggers.BuildRounds(players, GamesTestClient.MakeSongs(1), 6, new SeededRandom(seed));
            // A game that had to start again must still come back with all six rounds.
            Assert.Equal(6, rounds.Count);
        }
        // Without this the test would pass even if no seed had ever reached the restart.
        Assert.True(ctx.Logs.Contains(LogType.Warning, Restart));
    }

    /// <summary>
    /// Has to follow the wording of the logged warning, or the loop runs through all 400 seeds and
    /// the last check fails.
    /// </summary>
    const string Restart = "Restarting round generation for TreeHuggers after 1000 attempts and randomly generating the rounds.";

    [Fact]
    public void Generation_stamps_and_pushes_the_rounds()
    {
        var players = GamesTestClient.MakePlayers(9);
        var mc = GamesTestClient.New("mc", true, players);
        using var _ = mc.Context.Enter();
        GameModeInstance.SetGameMode(GameMode.TreeHuggers);
        var host = new RecordingRoundsHost(mc);
        GameModeInstance.Current.GenerateRounds(new[] { "MoreRounds" }, players, GamesTestClient.MakeSongs(4), host);

        // MoreRounds makes six rounds here, and the four songs don't limit that.
        Assert.Equal(6, host.Pushed.Count);
        var first = host.Pushed[PartyKeys.RoundKey(0)];
        // The first round starts 3 s before the MC's clock time, so it is already running when it
        // is pushed.
        Assert.Equal(GamesTestClient.Start.AddSeconds(-3), first.StartTime);
        // Each round must start at the very moment the one before ends, with no gap or overlap.
        for (var i = 1; i < 6; i++) Assert.Equal(host.Pushed[PartyKeys.RoundKey(i - 1)].EndTime, host.Pushed[PartyKeys.RoundKey(i)].StartTime);
    }

    [Fact]
    public void The_reveal_lists_the_trees()
    {
        var players = GamesTestClient.MakePlayers(7);
        var big = GamesTestClient.New("big", false, players);
        var rounds = GameModeTreeHuggers.BuildRounds(players, GamesTestClient.MakeSongs(1), 3, new SeededRandom(3));
        // Stamped by the big screen's own clock, which then stands still, so Round 0 is the round
        // whose trees are expected below.
        using (big.Context.Enter()) StampNow(rounds, players.Count);
        big.ReceiveRounds(GameMode.TreeHuggers, rounds);
        using var _ = big.Context.Enter();
        var mode = GameModeInstance.Current;
        var expected = rounds[PartyKeys.RoundKey(0)].PlayerRoundSettings.Where(kv => kv.Value.Role == PlayerRole.Tree).Select(kv => kv.Key);
        Assert.Equal(expected.OrderBy(x => x), mode.GetRevealPlayerList(big).Select(p => p.Id).OrderBy(x => x));
        Assert.Equal("Trees", mode.GetRevealPlayerListTitle(big));
        Assert.Equal("This round,\nyou are a…", mode.GetRoundObjectiveTitle(big));
    }

    /// <summary>
    /// Assigns times without modifiers. They depend on the current client's clock, so the caller
    /// must have entered a context first.
    /// </summary>
    static void StampNow(Dictionary<string, Round> rounds, int players) =>
        GameModeInstance.AssignRoundTimes(rounds, players, Array.Empty<string>());
}
