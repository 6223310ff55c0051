/*
 * Pins down the timing rules of the Games: dance and reveal lengths, the short phases, round
 * counts, player limits and loading time. Most tests take one row of data, enter a fresh client
 * context, set the developer switch if the row needs it, and compare the answer of a Game instance
 * with a fixed number. Tree Huggers draws its dance length at random, so its tests install a
 * seeded engine random first and check a range instead of a table. One test goes further and
 * follows the drawn lengths from the MC's stamped rounds to the timelines of a phone and the big
 * screen.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;

namespace Quietstep.Tests.Modes;

public class GameDurationTests
{
    /// <summary>
    /// Modifier names are matched with their case: RoundAmounts passes "moreRounds" and expects the
    /// plain 3 rounds, not 6.
    /// </summary>
    const string More = "MoreRounds";
    const string Longer = "LongerRounds";
    const string Shorter = "ShorterRounds";

    static GameModeInstance Mode(GameMode mode) => GameModeInstance.GetGameMode(mode);

    /// <summary>
    /// Splitting an empty string would give one empty modifier, so an empty text becomes an empty
    /// array instead. Entries are not trimmed, so a list must be written without spaces, as in
    /// "MoreRounds,LongerRounds".
    /// </summary>
    static string[] Mods(string modifiers) => string.IsNullOrEmpty(modifiers) ? Array.Empty<string>() : modifiers.Split(',');

    /// <summary>
    /// Each row holds mode, player count, modifiers, dance seconds and reveal seconds, with many
    /// counts on either side of a step, such as 6 and 7 or 15 and 16. Split with 9 players reveals
    /// for 10 seconds, but with Longer for 12, which is what Pairs gets for 9. The Statues row with
    /// both modifiers expects 35 seconds for 25 players, less than the 60 that 24 players get
    /// without any, so Shorter wins over Longer.
    /// </summary>
    public static TheoryData<GameMode, int, string, float, float> DanceAndReveal => new()
    {
        // Split has its own tables unless the rounds are made longer or shorter.
        { GameMode.Split, 4, "", 25, 8 },
        { GameMode.Split, 6, "", 25, 8 },
        { GameMode.Split, 7, "", 25, 10 },
        { GameMode.Split, 9, "", 25, 10 },
        { GameMode.Split, 10, "", 30, 12 },
        { GameMode.Split, 15, "", 30, 12 },
        { GameMode.Split, 16, "", 35, 12 },
        { GameMode.Split, 20, "", 35, 14 },
        { GameMode.Split, 22, "", 40, 14 },
        { GameMode.Split, 26, "", 45, 14 },
        { GameMode.Split, 30, "", 50, 16 },
        { GameMode.Split, 60, "", 50, 16 },
        { GameMode.Split, 6, Shorter, 20, 8 },
        { GameMode.Split, 13, Shorter, 25, 12 },
        { GameMode.Split, 8, Longer, 55, 10 },
        { GameMode.Split, 9, Longer, 60, 12 },
        { GameMode.Split, 21, Longer, 75, 15 },
        // The others keep the common tables.
        { GameMode.Pairs, 6, "", 30, 10 },
        { GameMode.Pairs, 9, "", 35, 12 },
        { GameMode.Pairs, 40, "", 70, 15 },
        { GameMode.Groups, 8, "", 30, 10 },
        { GameMode.Groups, 11, "", 40, 12 },
        { GameMode.Groups, 16, "", 50, 13 },
        { GameMode.Groups, 60, "", 75, 15 },
        { GameMode.Possessed, 4, "", 30, 10 },
        { GameMode.Possessed, 9, "", 35, 12 },
        { GameMode.Possessed, 18, "", 55, 14 },
        { GameMode.Possessed, 25, "", 65, 15 },
        { GameMode.Statues, 2, "", 30, 10 },
        { GameMode.Statues, 13, "", 45, 13 },
        { GameMode.Statues, 24, "", 60, 15 },
        { GameMode.Statues, 31, "", 70, 15 },
        { GameMode.Statues, 41, "", 75, 15 },
        { GameMode.Statues, 12, Shorter, 20, 10 },
        { GameMode.Statues, 25, Shorter + "," + Longer, 35, 13 },
        { GameMode.Groups, 17, Longer, 70, 14 },
    };

    [Theory]
    [MemberData(nameof(DanceAndReveal))]
    public void Dance_and_reveal_durations_follow_the_tables(GameMode mode, int players, string modifiers, float dance, float reveal)
    {
        // The underscore is a real variable here, so the context stays entered until the method
        // returns and both durations are read inside it.
        using var _ = new ClientContext("durations").Enter();
        Assert.Equal(dance, Mode(mode).GetDanceDuration(players, Mods(modifiers)));
        Assert.Equal(reveal, Mode(mode).GetRevealDuration(players, Mods(modifiers)));
    }

    [Theory]
    [InlineData(GameMode.Split, 0f)]
    [InlineData(GameMode.Pairs, 0f)]
    [InlineData(GameMode.Groups, 0f)]
    [InlineData(GameMode.Statues, 0f)]
    [InlineData(GameMode.Possessed, 6.5f)]
    [InlineData(GameMode.TreeHuggers, 3.5f)]
    public void Round_objective_countdown_and_reveal_countdown(GameMode mode, float roundObjective)
    {
        // Only the round objective differs between these modes. The expected fractions 3.25, 3.5
        // and 6.5 are exact in binary, so plain float equality holds.
        using var _ = new ClientContext("phases").Enter();
        Assert.Equal(roundObjective, Mode(mode).GetRoundObjectiveDuration());
        Assert.Equal(3.25f, Mode(mode).GetCountdownDuration());
        Assert.Equal(0f, Mode(mode).GetRevealCountdownDuration(8, Array.Empty<string>()));
    }

    /// <summary>
    /// Crosses six modes with five cases, giving 30 rows. MoreRounds turns 3 rounds into 6, adding
    /// Longer changes nothing, and the switch for short rounds gives 2 even when MoreRounds is on.
    /// </summary>
    public static TheoryData<GameMode, string, bool, int> RoundAmounts()
    {
        var data = new TheoryData<GameMode, string, bool, int>();
        // Leader and Speaker are left out because their round count also depends on the number of
        // players.
        foreach (var mode in new[] { GameMode.Split, GameMode.Pairs, GameMode.Groups, GameMode.Possessed, GameMode.Statues, GameMode.TreeHuggers })
        {
            data.Add(mode, "", false, 3);
            data.Add(mode, More, false, 6);
            data.Add(mode, More + "," + Longer, false, 6);
            data.Add(mode, "moreRounds", false, 3);
            data.Add(mode, More, true, 2);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundAmounts))]
    public void Round_amounts(GameMode mode, string modifiers, bool shortenRounds, int rounds)
    {
        using var _ = new ClientContext("amounts").Enter();
        // The switch is set after the context is entered and before the Game is asked, and rows
        // that expect normal rounds set it to false explicitly.
        DeveloperSwitches.Current.ShortenRounds = shortenRounds;
        Assert.Equal(rounds, Mode(mode).GetRoundAmount(Mods(modifiers), 8));
    }

    [Theory]
    [InlineData(GameMode.Split)]
    [InlineData(GameMode.Statues)]
    [InlineData(GameMode.Possessed)]
    public void The_simulators_short_rounds_shorten_dance_and_reveal(GameMode mode)
    {
        using var _ = new ClientContext("short").Enter();
        DeveloperSwitches.Current.ShortenRounds = true;
        // Thirty players and Longer both push towards long phases; Split alone would give 50 and
        // 16 seconds for 30. Expecting 5 for both shows that the switch overrides the tables and
        // the modifier.
        Assert.Equal(5f, Mode(mode).GetDanceDuration(30, new[] { Longer }));
        Assert.Equal(5f, Mode(mode).GetRevealDuration(30, new[] { Longer }));
    }

    /// <summary>
    /// Both limits are inclusive: Split accepts 60 and refuses 61, and Possessed accepts its
    /// minimum of 4.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Split, 4, 60, 3, false)]
    [InlineData(GameMode.Split, 4, 60, 60, true)]
    [InlineData(GameMode.Split, 4, 60, 61, false)]
    [InlineData(GameMode.Pairs, 6, 40, 41, false)]
    [InlineData(GameMode.Pairs, 6, 40, 40, true)]
    [InlineData(GameMode.Groups, 8, 60, 7, false)]
    [InlineData(GameMode.Possessed, 4, 60, 4, true)]
    [InlineData(GameMode.Statues, 2, 60, 2, true)]
    [InlineData(GameMode.TreeHuggers, 5, 60, 4, false)]
    public void Player_limits(GameMode mode, int minimum, int maximum, int playerCount, bool allowed)
    {
        Assert.Equal(minimum, Mode(mode).MinimumPlayers);
        Assert.Equal(maximum, Mode(mode).MaximumPlayers);
        Assert.Equal(allowed, Mode(mode).IsAllowedForPlayerCount(playerCount));
    }

    /// <summary>
    /// The expected values are the common reveal table plus 5: 8 players get 10 + 5 = 15, 9 get 12
    /// + 5 = 17, and 21 get 15 + 5 = 20.
    /// </summary>
    [Theory]
    [InlineData(5, 15f)]
    [InlineData(8, 15f)]
    [InlineData(9, 17f)]
    [InlineData(20, 19f)]
    [InlineData(21, 20f)]
    public void Tree_huggers_reveal_lasts_five_seconds_longer(int players, float reveal)
    {
        using var _ = new ClientContext("reveal").Enter();
        Assert.Equal(reveal, Mode(GameMode.TreeHuggers).GetRevealDuration(players, Array.Empty<string>()));
    }

    [Theory]
    [InlineData("", false, 10, 28)]
    [InlineData(Shorter, false, 10, 18)]
    [InlineData(Longer, false, 25, 48)]
    [InlineData(Longer, true, 5, 8)]
    public void Tree_huggers_dance_is_a_fresh_whole_number_in_its_range(string modifiers, bool shortenRounds, int low, int high)
    {
        var client = new ClientContext("dance");
        using var _ = client.Enter();
        DeveloperSwitches.Current.ShortenRounds = shortenRounds;
        // A fixed seed makes the 400 draws the same on each run, so the check that the whole range
        // was seen cannot fail by chance from one run to the next.
        EngineRandom.Install(client, 1234);
        var seen = new HashSet<float>();
        // The widest range, 25 to 48, has 24 values. If they are drawn evenly, the chance that 400
        // draws miss one of them is about one in a million.
        for (var i = 0; i < 400; i++)
        {
            var dance = Mode(GameMode.TreeHuggers).GetDanceDuration(8, Mods(modifiers));
            Assert.Equal(MathF.Floor(dance), dance);
            Assert.InRange(dance, low, high);
            seen.Add(dance);
        }
        // Together with the range and whole-number checks, this count proves that each value was
        // drawn, both ends included. For 10 to 28 that is 19 values.
        Assert.Equal(high - low + 1, seen.Count);
    }

    [Theory]
    [InlineData(8, "")]
    [InlineData(25, "LongerRounds")]
    public void Tree_huggers_dance_lengths_come_back_from_the_stored_round_times(int players, string modifiers)
    {
        var list = GamesTestClient.MakePlayers(players);
        var mc = GamesTestClient.New("mc", true, list);
        var big = GamesTestClient.New("big", false, list);
        Dictionary<string, Round> rounds;
        var stamped = new List<float>();
        using (mc.Context.Enter())
        {
            // The Game must be set before stamping, because RoundManagerStamp asks the current
            // Game of this context for its dance lengths.
            GameModeInstance.SetGameMode(GameMode.TreeHuggers);
            EngineRandom.Install(mc.Context, 99);
            rounds = GameModeTreeHuggers.BuildRounds(list, GamesTestClient.MakeSongs(3), 6, new Quietstep.Rounds.SeededRandom(5));
            RoundManagerStamp(mc.Context, rounds, players, Mods(modifiers), stamped);
        }
        foreach (var client in new[] { mc, big })
        {
            client.ReceiveRounds(GameMode.TreeHuggers, rounds, Mods(modifiers));
            // Reads each length back as the span between the audio start and end of the dance
            // segment. The drawn lengths are whole seconds, so the conversion to float loses
            // nothing and the lists can be compared exactly.
            var laidOut = Enumerable.Range(0, 6).Select(r =>
            {
                var dance = client.RoundManager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, r);
                return (float)(dance.AudioEndTime - dance.AudioStartTime).TotalSeconds;
            }).ToList();
            Assert.Equal(stamped, laidOut);
        }
        // Guards the test itself: if each round had the same length, the comparison above could
        // pass without showing that the right length reached the right round.
        Assert.True(stamped.Distinct().Count() > 1, "Six rounds drew the same dance length.");
    }

    /// <summary>Stamps the rounds as the MC does, noting each dance length the Game drew.</summary>
    static void RoundManagerStamp(ClientContext mc, Dictionary<string, Round> rounds, int players, string[] modifiers, List<float> dances)
    {
        // The same seed is installed twice so that the first loop sees the numbers
        // AssignRoundTimes will draw afterwards. This holds only while AssignRoundTimes draws one
        // dance length per round, in round order, and takes nothing else from the engine random in
        // between.
        var engineSeed = 99;
        EngineRandom.Install(mc, engineSeed);
        for (var i = 0; i < rounds.Count; i++) dances.Add(GameModeInstance.Of(mc).GetDanceDuration(players, modifiers));
        EngineRandom.Install(mc, engineSeed);
        GameModeInstance.AssignRoundTimes(mc, rounds, players, modifiers);
    }

    [Fact]
    public void Loading_durations_by_player_count()
    {
        var split = Mode(GameMode.Split);
        // Loading takes one second more from 20, 40 and 60 players on; the counts just below each
        // step, 19, 39 and 59, still get the shorter time.
        Assert.Equal(new[] { 5f, 5f, 6f, 6f, 7f, 7f, 8f }, new[] { 4, 19, 20, 39, 40, 59, 60 }.Select(split.GetGameLoadingDuration));
    }
}
