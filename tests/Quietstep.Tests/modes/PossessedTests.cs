/*
 * Checks that Possessed gives a phone and the big screen the same restriction in each round,
 * although both work it out for themselves from the rounds they receive. Stamped plays the MC and
 * produces timed rounds, ReceiveRounds lets each client fill the restriction list in its own game
 * state, and the tests compare the titles in those lists. The remaining tests cover how a title is
 * shown, where restrictions come from and what is left once the rounds are over.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;

namespace Quietstep.Tests.Modes;

public class PossessedTests
{
    static GameModeInstance Possessed => GameModeInstance.GetGameMode(GameMode.Possessed);

    /// <summary>
    /// The MC's clock is set before the times are assigned, so the round times follow mcNow. The
    /// Game is set first too, since the times depend on the current Game's durations.
    /// </summary>
    static Dictionary<string, Round> Stamped(List<Player> players, int roundAmount, DateTime mcNow)
    {
        var mc = GamesTestClient.New("mc", true, players);
        mc.Clock.DeviceStart = mcNow;
        using var _ = mc.Context.Enter();
        GameModeInstance.SetGameMode(GameMode.Possessed);
        var rounds = GameModeStatues.BuildRounds(players, GamesTestClient.MakeSongs(2), roundAmount);
        GameModeInstance.AssignRoundTimes(rounds, players.Count, Array.Empty<string>());
        return rounds;
    }

    static List<string> Titles(FakeGameClient client) =>
        client.GameModeState.PossessedRestrictions.Select(r => r.Title).ToList();

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void A_phone_and_the_big_screen_give_every_round_the_same_restriction(int roundAmount)
    {
        var players = GamesTestClient.MakePlayers(6);
        var orders = new HashSet<string>();
        // Moves the MC's clock by 311 seconds per game and changes nothing else, so any difference
        // between the games has to come from the stamped times.
        for (var game = 0; game < 20; game++)
        {
            var rounds = Stamped(players, roundAmount, GamesTestClient.Start.AddSeconds(311 * game));
            var phone = GamesTestClient.New("phone", true, players);
            var big = GamesTestClient.New("big", false, players);
            phone.ReceiveRounds(GameMode.Possessed, rounds);
            big.ReceiveRounds(GameMode.Possessed, rounds);

            Assert.Equal(roundAmount, phone.GameModeState.PossessedRestrictions.Count);
            Assert.Equal(Titles(phone), Titles(big));
            Assert.Equal(roundAmount, Titles(phone).Distinct().Count());
            // The big screen shares the titles but gets no clips.
            Assert.All(big.GameModeState.PossessedRestrictions, r => Assert.Empty(r.Clips));
            orders.Add(string.Join("|", Titles(phone)));
        }
        Assert.True(orders.Count > 1, "Every game drew the same restrictions.");
    }

    [Fact]
    public void The_title_shows_its_line_break_marker_as_two_lines()
    {
        var players = GamesTestClient.MakePlayers(4);
        var big = GamesTestClient.New("big", false, players);
        big.ReceiveRounds(GameMode.Possessed, Stamped(players, 3, GamesTestClient.Start));
        using var _ = big.Context.Enter();
        var title = big.GameModeState.PossessedRestrictions[0].Title;
        // The stored title holds a backslash followed by the letter n, two characters, which the
        // Game turns into a real line break when it shows the title.
        Assert.Contains("\\n", title);

        var shown = title.Replace("\\n", "\n");
        Assert.Equal(shown, Possessed.GetRoundObjectiveTitle(big));
        Assert.Equal(shown, Possessed.GetDanceText(big));
        Assert.Equal(2, shown.Split('\n').Length);
        Assert.True(Possessed.ShowDanceTextDuringCountdown);
    }

    [Fact]
    public void Restrictions_come_from_the_clients_own_resources_and_clear_after_the_game()
    {
        var players = GamesTestClient.MakePlayers(4);
        var rounds = Stamped(players, 3, GamesTestClient.Start);
        var phone = GamesTestClient.New("phone", true, players);
        var big = GamesTestClient.New("big", false, players);
        var resources = new SixRestrictions();
        // Resources must be in the context before the rounds arrive, because that is when the
        // restrictions are filled in.
        phone.Context.Set<IPossessedRestrictionResources>(resources);
        big.Context.Set<IPossessedRestrictionResources>(resources);
        phone.ReceiveRounds(GameMode.Possessed, rounds);
        big.ReceiveRounds(GameMode.Possessed, rounds);

        Assert.Equal(Titles(phone), Titles(big));
        Assert.All(Titles(phone), t => Assert.StartsWith("Rule ", t));
        Assert.All(phone.GameModeState.PossessedRestrictions, r => Assert.Single(r.Clips));

        using var _ = phone.Context.Enter();
        // Clearing the list makes both texts fall back to their general wording.
        Possessed.OnRoundsOver(phone);
        Assert.Empty(phone.GameModeState.PossessedRestrictions);
        Assert.Equal("Dance!", Possessed.GetDanceText(phone));
        Assert.Equal("This round,\nyou are a…", Possessed.GetRoundObjectiveTitle(phone));
    }

    /// <summary>
    /// Both methods list the same titles in the same order, so a choice made by position gives the
    /// same title on a phone and on the big screen.
    /// </summary>
    sealed class SixRestrictions : IPossessedRestrictionResources
    {
        static readonly string[] titles = Enumerable.Range(0, 6).Select(i => "Rule " + i).ToArray();

        public List<GameModePossessed.Restriction> GetPlayerRestrictions() =>
            titles.Select(t => new GameModePossessed.Restriction { Title = t, Clips = { new FixedLengthClip(t, 1f) } }).ToList();

        public List<string> GetSpectatorRestrictionTitles() => titles.ToList();
    }
}
