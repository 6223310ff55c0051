/*
 * Parses whole command lines and inspects only the resulting Problem, so no party has to run.
 */
using Quietstep.Desktop;

namespace Quietstep.Tests.Desktop;

public class HeadlessCommandTests
{
    [Theory]
    [InlineData("--headless --players 5 --spectator --game Fakers --short-rounds", null)]
    [InlineData("--headless --players 3 --game Fakers", "Fakers needs 4 to 60 players, not 3.")]
    [InlineData("--headless --game Fakers", "--players and --game are needed.")]
    [InlineData("--headless --players 4 --game Nope", "--game needs one of")]
    public void ArgumentsAreCheckedBeforeAnyPartyStarts(string arguments, string problemStart)
    {
        var command = DesktopCommandLine.Parse(arguments.Split(' '));
        // A null problemStart means the arguments must be accepted.
        Assert.Equal(problemStart == null, command.Problem == null);
        // Matching the start suffices, as with "--game needs one of", whose expected text stops
        // mid-sentence.
        if (problemStart != null) Assert.StartsWith(problemStart, command.Problem);
    }
}
