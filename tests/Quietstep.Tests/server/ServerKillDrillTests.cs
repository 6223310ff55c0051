namespace Quietstep.Tests.Server;

/// <summary>The party server killed and started again at each moment of a game: the party plays on and loses no acknowledged write.</summary>
public class ServerKillDrillTests
{
    public static TheoryData<string> Moments() => new(ServerKillDrill.Moments);

    [Theory]
    [MemberData(nameof(Moments))]
    [Trait("Category", "Slow")]
    public async Task APartyPlaysOnWhenTheServerIsKilledAndRestarted(string moment)
    {
        Assert.StartsWith("party ok", await ServerKillDrill.RunAsync(moment));
    }
}
