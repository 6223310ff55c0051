/*
 * Checks the rounds that Fakers generates: how many fakers a round has, how often a player may
 * repeat, and which song a round plays. The rule tests go through Generate, which calls
 * CreateRounds with seeded random sources, and FakersByRound, which reduces the rounds to sets of
 * ids in round order. The last two tests call GenerateRounds instead and read what the host was
 * handed in PushedRounds. Round creation depends on the current client, so a test enters a
 * ClientContext before asking for rounds.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Rounds;
using Quietstep.Tests.Play;

namespace Quietstep.Tests.Modes;

public class FakersGenerationTests
{
    /// <summary>
    /// Seeds tried per case, and the divisor that turns a count of games into a share.
    /// </summary>
    const int Games = 300;

    static List<Player> Players(int n) => Enumerable.Range(1, n).Select(i => new Player { Id = "p" + i, Name = "P" + i }).ToList();

    static readonly List<string> Songs = new() { "s0", "s1", "s2", "s3", "s4", "s5" };

    static GameModeFakers Fakers => (GameModeFakers)GameModeInstance.GetGameMode(GameMode.Fakers);

    /// <summary>The Fakers of each round, in round order.</summary>
    static List<HashSet<string>> FakersByRound(Dictionary<string, Round> rounds) =>
        Enumerable.Range(0, rounds.Count)
            .Select(i => rounds[PartyKeys.RoundKey(i)].PlayerRoundSettings.Where(kv => kv.Value.Role == PlayerRole.Faker).Select(kv => kv.Key).ToHashSet())
            .ToList();

    /// <summary>
    /// Both random sources start from the same seed, so a failing seed gives the same rounds when
    /// run again.
    /// </summary>
    static Dictionary<string, Round> Generate(int players, int history, int seed, string[] modifiers = null) =>
        Fakers.CreateRounds(modifiers ?? Array.Empty<string>(), Players(players), Songs, history, new SeededRandom(seed), new EngineRandom(new Random(seed)));

    /// <summary>
    /// The party sizes sit on both sides of each step: 6 and 7, 12 and 13, 20 and 21. The amount
    /// then stays at four, even for 60 players.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(12, 2)]
    [InlineData(13, 3)]
    [InlineData(20, 3)]
    [InlineData(21, 4)]
    [InlineData(60, 4)]
    public void First_game_fakers_are_distinct_never_twice_in_a_row_and_at_most_twice(int players, int fakersPerRound)
    {
        using var _ = new ClientContext("fakers").Enter();
        for (var seed = 0; seed < Games; seed++)
        {
            var fakers = FakersByRound(Generate(players, 0, seed));
            Assert.Equal(3, fakers.Count);
            Assert.All(fakers, f => Assert.Equal(fakersPerRound, f.Count));
            for (var i = 1; i < fakers.Count; i++) Assert.Empty(fakers[i].Intersect(fakers[i - 1]));
            // Since neighbouring rounds share nobody, an id can reach two only by being in rounds
            // 0 and 2.
            Assert.All(fakers.SelectMany(f => f).GroupBy(id => id), g => Assert.True(g.Count() <= 2));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Later_games_with_six_rounds_allow_two_in_a_row_but_never_three_and_at_most_three_each(int history)
    {
        using var _ = new ClientContext("fakers").Enter();
        var sawTwoInARow = false;
        for (var seed = 0; seed < Games; seed++)
        {
            var fakers = FakersByRound(Generate(4, history, seed, new[] { "MoreRounds" }));
            Assert.Equal(6, fakers.Count);
            Assert.All(fakers, f => Assert.Single(f));
            // Intersecting three consecutive sets leaves only ids that were faker in all three, so
            // a pair of rounds passes.
            for (var i = 2; i < fakers.Count; i++) Assert.Empty(fakers[i].Intersect(fakers[i - 1]).Intersect(fakers[i - 2]));
            // Two in a row is allowed, not required, so one game proves nothing. The flag gathers
            // over all seeds and is asserted after the loop.
            for (var i = 1; i < fakers.Count; i++) sawTwoInARow |= fakers[i].Overlaps(fakers[i - 1]);
            Assert.All(fakers.SelectMany(f => f).GroupBy(id => id), g => Assert.True(g.Count() <= 3));
        }
        Assert.True(sawTwoInARow);
    }

    /// <summary>
    /// A share of 0.5 means about 150 of the 300 games, and the tolerance of 0.1 accepts roughly
    /// 120 to 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.0)]
    [InlineData(3, 0.0)]
    [InlineData(4, 0.25)]
    [InlineData(5, 0.0)]
    [InlineData(6, 0.25)]
    public void All_fakers_round_appears_only_in_some_later_games_and_never_first(int history, double share)
    {
        using var _ = new ClientContext("fakers").Enter();
        var withAllFakers = 0;
        for (var seed = 0; seed < Games; seed++)
        {
            var fakers = FakersByRound(Generate(5, history, seed));
            // With five players, a set of five means the whole party. The round's index is kept
            // beside the set so that its position can be checked.
            var all = fakers.Select((f, i) => (f, i)).Where(x => x.f.Count == 5).Select(x => x.i).ToList();
            Assert.True(all.Count <= 1);
            // Games without such a round are not counted, and all[0] would throw for them.
            if (all.Count == 0) continue;
            Assert.NotEqual(0, all[0]);
            withAllFakers++;
        }
        Assert.InRange(withAllFakers / (double)Games, share - 0.1, share + 0.1);
    }

    [Fact]
    public void Rounds_cycle_through_the_songs_and_everyone_else_dances()
    {
        using var _ = new ClientContext("fakers").Enter();
        var rounds = Fakers.CreateRounds(Array.Empty<string>(), Players(4), new List<string> { "a", "b" }, 0, new SeededRandom(7), new EngineRandom(new Random(7)));
        Assert.Equal(new[] { "Round0", "Round1", "Round2" }, rounds.Keys);
        // Two songs over three rounds wrap around to the first one. Single throws if the players
        // of one round were given different songs.
        Assert.Equal(new[] { "a", "b", "a" }, rounds.Values.Select(r => r.PlayerRoundSettings.Values.Select(s => s.SongId).Distinct().Single()));
        Assert.All(rounds.Values, r => Assert.Equal(new[] { "p1", "p2", "p3", "p4" }, r.PlayerRoundSettings.Keys));
        Assert.All(rounds.Values, r => Assert.Equal(3, r.PlayerRoundSettings.Values.Count(s => s.Role == PlayerRole.Dancer)));
    }

    [Fact]
    public void A_party_too_small_for_the_rules_still_gets_its_rounds()
    {
        var context = new ClientContext("tiny");
        using var _ = context.Enter();
        // A lone p1 must be faker in every round, which breaks the rule against two in a row. No
        // attempt can succeed, so generation gives up after its limit, logs a warning and returns
        // random rounds.
        var fakers = FakersByRound(Generate(1, 0, 1));
        Assert.Equal(3, fakers.Count);
        Assert.All(fakers, f => Assert.Equal(new[] { "p1" }, f));
        Assert.True(context.Logs.Contains(LogType.Warning, "Restarting round generation for Fakers after 1000 attempts and randomly generating the rounds."));
    }

    [Fact]
    public void Generation_stamps_the_rounds_and_hands_them_to_the_host()
    {
        var device = new Device("p1", true, new[] { "p1", "p2", "p3", "p4" });
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameMode(GameMode.Fakers);
        GameModeInstance.Current.GenerateRounds(Array.Empty<string>(), Players(4), Songs, device.Client);

        var rounds = device.Client.PushedRounds;
        Assert.Equal(3, rounds.Count);
        // The first round is stamped as having begun three seconds before the current time.
        Assert.Equal(device.Now.AddSeconds(-3), rounds["Round0"].StartTime);
        Assert.Equal(rounds["Round0"].EndTime, rounds["Round1"].StartTime);
        // Fakers rounds: round objective 5.5 + countdown 3.25 + dance 24 + reveal countdown 6 + reveal 10
        Assert.Equal(TimeSpan.FromSeconds(48.75), rounds["Round1"].EndTime - rounds["Round1"].StartTime);
    }

    [Fact]
    public void The_history_of_the_current_mode_decides_the_rules()
    {
        var host = FakeGameClient.Phone("p1").WithPlayers(new[] { "p1", "p2", "p3", "p4" }).Build();
        var context = host.Context;
        GameModeInstance.SetGameMode(context, GameMode.Fakers);
        // The entries go into the history of the host's own context, which is where the fake's
        // GetGameHistoryCount looks.
        GameHistory.Of(context).Add(new GameHistoryEntry { GameModeName = "Fakers", GameStartTime = 1 });
        GameHistory.Of(context).Add(new GameHistoryEntry { GameModeName = "Fakers", GameStartTime = 2 });
        // Two earlier Fakers games: never an all-Fakers round, but two rounds in a row are allowed.
        // The round amount reads the simulator's switch of the current client.
        using var _ = context.Enter();
        var sawTwoInARow = false;
        for (var i = 0; i < 100; i++)
        {
            // No seed can be passed here, so the test repeats 100 games of six rounds, giving 500
            // neighbouring pairs in which a repeat can show up.
            GameModeInstance.Of(context).GenerateRounds(new[] { "MoreRounds" }, Players(4), Songs, host);
            var fakers = FakersByRound(host.PushedRounds);
            Assert.All(fakers, f => Assert.Single(f));
            for (var r = 1; r < fakers.Count; r++) sawTwoInARow |= fakers[r].Overlaps(fakers[r - 1]);
        }
        // First-game rules forbid any repeat between neighbours, so a single one shows that the
        // two history entries were taken into account.
        Assert.True(sawTwoInARow);
    }
}
