/*
 * Pins the phase lengths and round counts that Games give for a party size and modifiers, as
 * tables of expected values. Mode turns a row's name into the Game under test, and Mods turns its
 * text into the modifier array. Every theory but the loading one enters a fresh ClientContext
 * first, and the last also turns on a developer switch. A changed band or offset in a Game needs
 * its rows here changed too.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Tests.Play;

namespace Quietstep.Tests.Modes;

public class DurationTests
{
    /// <summary>
    /// Empty text needs its own case, since splitting it would give one modifier with an empty
    /// name. Entries are not trimmed, so rows must have no space after a comma.
    /// </summary>
    static string[] Mods(string modifiers) => modifiers.Length == 0 ? Array.Empty<string>() : modifiers.Split(',');

    /// <summary>
    /// An unknown name throws, so a mistyped row fails instead of testing another Game.
    /// </summary>
    static GameModeInstance Mode(string name) => name switch
    {
        "Default" => new ExampleMode(),
        "Fakers" => GameModeInstance.GetGameMode(GameMode.Fakers),
        "FakersPlus" => GameModeInstance.GetGameMode(GameMode.FakersPlus),
        "Leader" => GameModeInstance.GetGameMode(GameMode.Leader),
        "Speaker" => GameModeInstance.GetGameMode(GameMode.Speaker),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Many default rows sit on both sides of a step, such as 8 players for 30 and 9 for 35, or 40
    /// for 70 and 41 for 75. With both modifiers, 9 players get 20 although LongerRounds is listed
    /// first, so the order in the array does not decide. Lower-case "longerrounds" gives 35, the
    /// same as no modifier, so names are case-sensitive. Fakers loses a second between 4 and 8
    /// players, 24 to 23, which fits a reveal countdown growing from 6 to 8 and so taking 4 instead
    /// of 3.
    /// </summary>
    [Theory]
    // default table, first matching modifier row wins
    [InlineData("Default", 8, "", 30)]
    [InlineData("Default", 9, "", 35)]
    [InlineData("Default", 10, "", 35)]
    [InlineData("Default", 11, "", 40)]
    [InlineData("Default", 13, "", 45)]
    [InlineData("Default", 15, "", 45)]
    [InlineData("Default", 16, "", 50)]
    [InlineData("Default", 18, "", 55)]
    [InlineData("Default", 21, "", 60)]
    [InlineData("Default", 25, "", 65)]
    [InlineData("Default", 31, "", 70)]
    [InlineData("Default", 40, "", 70)]
    [InlineData("Default", 41, "", 75)]
    [InlineData("Default", 12, "ShorterRounds", 20)]
    [InlineData("Default", 13, "ShorterRounds", 25)]
    [InlineData("Default", 19, "ShorterRounds", 30)]
    [InlineData("Default", 25, "ShorterRounds", 35)]
    [InlineData("Default", 8, "LongerRounds", 55)]
    [InlineData("Default", 9, "LongerRounds", 60)]
    [InlineData("Default", 13, "LongerRounds", 65)]
    [InlineData("Default", 17, "LongerRounds", 70)]
    [InlineData("Default", 21, "LongerRounds", 75)]
    [InlineData("Default", 9, "LongerRounds,ShorterRounds", 20)]
    [InlineData("Default", 9, "longerrounds", 35)]
    // Fakers: base + longer − half the reveal countdown − 3 or 5
    [InlineData("Fakers", 4, "", 24)]
    [InlineData("Fakers", 8, "", 23)]
    [InlineData("Fakers", 10, "", 28)]
    [InlineData("Fakers", 12, "", 26)]
    [InlineData("Fakers", 20, "", 36)]
    [InlineData("Fakers", 4, "LongerRounds", 44)]
    [InlineData("Fakers", 11, "ShorterRounds", 15)]
    [InlineData("Fakers", 12, "ShorterRounds", 20)]
    [InlineData("Fakers", 18, "ShorterRounds", 25)]
    [InlineData("Fakers", 23, "ShorterRounds", 30)]
    [InlineData("FakersPlus", 4, "", 34)]
    [InlineData("FakersPlus", 8, "", 33)]
    [InlineData("FakersPlus", 12, "", 36)]
    [InlineData("FakersPlus", 20, "", 41)]
    [InlineData("FakersPlus", 31, "LongerRounds", 56)]
    [InlineData("FakersPlus", 4, "ShorterRounds", 34)]
    [InlineData("Leader", 5, "", 40)]
    [InlineData("Leader", 5, "ShorterRounds", 30)]
    [InlineData("Leader", 5, "LongerRounds", 60)]
    [InlineData("Leader", 5, "LongerRounds,ShorterRounds", 30)]
    [InlineData("Speaker", 5, "", 20)]
    [InlineData("Speaker", 5, "ShorterRounds", 20)]
    [InlineData("Speaker", 5, "LongerRounds", 30)]
    public void Dance_durations(string mode, int players, string modifiers, float expected)
    {
        // Stays entered until the method returns, so it covers both the Game lookup and the
        // calculation.
        using var _ = new ClientContext("dance").Enter();
        Assert.Equal(expected, Mode(mode).GetDanceDuration(players, Mods(modifiers)));
    }

    /// <summary>
    /// In the default rows ShorterRounds takes off one second at 8 players, 10 to 9, and two at the
    /// larger sizes, such as 15 to 13 at 21. More players do not always mean a longer reveal:
    /// Fakers gives 10 for 4 players but 9 for 8.
    /// </summary>
    [Theory]
    [InlineData("Default", 8, "", 10)]
    [InlineData("Default", 9, "", 12)]
    [InlineData("Default", 13, "", 13)]
    [InlineData("Default", 17, "", 14)]
    [InlineData("Default", 21, "", 15)]
    [InlineData("Default", 8, "ShorterRounds", 9)]
    [InlineData("Default", 9, "ShorterRounds", 10)]
    [InlineData("Default", 13, "ShorterRounds", 11)]
    [InlineData("Default", 17, "ShorterRounds", 12)]
    [InlineData("Default", 21, "ShorterRounds", 13)]
    [InlineData("Fakers", 4, "", 10)]
    [InlineData("Fakers", 8, "", 9)]
    [InlineData("Fakers", 10, "", 11)]
    [InlineData("Fakers", 12, "", 13)]
    [InlineData("Fakers", 20, "", 15)]
    [InlineData("Fakers", 21, "ShorterRounds", 17)]
    [InlineData("FakersPlus", 8, "", 9)]
    [InlineData("Leader", 30, "", 6)]
    [InlineData("Speaker", 12, "", 10)]
    [InlineData("Speaker", 13, "", 12)]
    public void Reveal_durations(string mode, int players, string modifiers, float expected)
    {
        using var _ = new ClientContext("reveal").Enter();
        Assert.Equal(expected, Mode(mode).GetRevealDuration(players, Mods(modifiers)));
    }

    /// <summary>
    /// The Fakers countdown steps from 6 to 8 between six and seven players, and half of it comes
    /// off the dance length. A Game without a reveal countdown returns 0.
    /// </summary>
    [Theory]
    [InlineData("Default", 4, 0, 0)]
    [InlineData("Fakers", 4, 5.5, 6)]
    [InlineData("Fakers", 6, 5.5, 6)]
    [InlineData("Fakers", 7, 5.5, 8)]
    [InlineData("FakersPlus", 20, 5.5, 8)]
    [InlineData("Leader", 4, 5.2, 0)]
    [InlineData("Speaker", 4, 5.5, 0)]
    public void Round_objective_and_reveal_countdown(string mode, int players, float roundObjective, float revealCountdown)
    {
        using var _ = new ClientContext("objective").Enter();
        var m = Mode(mode);
        Assert.Equal(roundObjective, m.GetRoundObjectiveDuration());
        Assert.Equal(revealCountdown, m.GetRevealCountdownDuration(players, Array.Empty<string>()));
        // The same for every row, so it has no column of its own.
        Assert.Equal(3.25f, m.GetCountdownDuration());
    }

    /// <summary>
    /// The rows fit 5 seconds plus one for each full 20 players: 19 gives 5, 20 gives 6, 59 gives 7
    /// and 60 gives 8.
    /// </summary>
    [Theory]
    [InlineData(2, 5)]
    [InlineData(19, 5)]
    [InlineData(20, 6)]
    [InlineData(39, 6)]
    [InlineData(40, 7)]
    [InlineData(59, 7)]
    [InlineData(60, 8)]
    public void Loading_grows_with_the_party(int players, float expected) =>
        Assert.Equal(expected, new ExampleMode().GetGameLoadingDuration(players));

    /// <summary>
    /// MoreRounds doubles 3 to 6 in the default and Fakers rows, but only with that exact casing.
    /// Leader with 5 players and Speaker with 2 or 4 get one round per player instead, and Leader
    /// with 8 gets 6. Without modifiers, Leader gives 4 players more rounds than 5 players, 4
    /// against 3.
    /// </summary>
    [Theory]
    [InlineData("Default", 5, "", 3)]
    [InlineData("Default", 5, "MoreRounds", 6)]
    [InlineData("Default", 5, "moreRounds", 3)]
    [InlineData("Fakers", 12, "MoreRounds", 6)]
    [InlineData("FakersPlus", 12, "", 3)]
    [InlineData("Leader", 4, "", 4)]
    [InlineData("Leader", 5, "", 3)]
    [InlineData("Leader", 5, "MoreRounds", 5)]
    [InlineData("Leader", 8, "MoreRounds", 6)]
    [InlineData("Speaker", 2, "MoreRounds", 2)]
    [InlineData("Speaker", 4, "MoreRounds", 4)]
    [InlineData("Speaker", 3, "", 3)]
    public void Round_amounts(string mode, int players, string modifiers, int expected)
    {
        using var _ = new ClientContext("amount").Enter();
        Assert.Equal(expected, Mode(mode).GetRoundAmount(Mods(modifiers), players));
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("Fakers")]
    [InlineData("FakersPlus")]
    [InlineData("Leader")]
    [InlineData("Speaker")]
    public void The_simulators_short_rounds_switch_gives_two_rounds_of_five_second_dances(string mode)
    {
        using var _ = new ClientContext("short").Enter();
        // Set before the Game is asked for its numbers, which the assertions expect to be
        // shortened already.
        DeveloperSwitches.Current.ShortenRounds = true;
        var m = Mode(mode);
        // Both calls pass a modifier that would otherwise lengthen the game, so they also show
        // that the switch wins: eight default players with LongerRounds would dance for 55
        // seconds, not 5.
        Assert.Equal(2, m.GetRoundAmount(new[] { "MoreRounds" }, 8));
        Assert.Equal(5f, m.GetDanceDuration(8, new[] { "LongerRounds" }));
    }
}
