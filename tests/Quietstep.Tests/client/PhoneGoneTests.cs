using Quietstep.DevTools;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.Tests.Party;

namespace Quietstep.Tests.Client;

/// <summary>A phone whose app dies mid-game: the others finish, see it as away, and play the next game without kicking it.</summary>
public sealed class PhoneGoneTests
{
    [Fact]
    [Trait("Category", "Slow")]
    public async Task APhoneKilledMidGameLetsTheRestFinishAndTheNextGameStartsAfterTheAwayTime()
    {
        await using var bed = await PartyBed.StartAsync();
        using var line = new CuttableProxy(bed.Server.BaseAddress);
        using var party = new HeadlessParty(bed.Options(GameMode.Leader, 4));
        var gone = party.Phones[3];
        gone.Context.Settings.Server = line.Address;

        Dictionary<string, Round> written = null;
        party.StartUp();
        party.Mc.Do(() => FirebaseManager.instance.OnRoundsChanged += r => { if (r is { Count: > 0 }) written = r; });
        party.Gather();
        party.SelectGame(GameMode.Leader);
        party.ReadyEveryone();
        var goneId = gone.Manager.GetGameClientId();
        Assert.Contains(goneId, written["Round0"].PlayerRoundSettings.Keys);
        var dance = party.Mc.Rounds.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, 0);
        party.PumpUntil(() => party.Mc.Get(() => NTPTime.instance.now) >= dance.AudioStartTime, "the first dance");

        // Its process is gone: the connection ends and the phone runs no frame any more.
        line.Cut();
        party.Phones.Remove(gone);
        try
        {
            party.PlayGame();
            party.PumpUntil(() => party.Mc.Manager.IsAway(goneId) && party.BigScreen.Manager.IsAway(goneId), "everyone seeing the phone as away");
            Assert.NotNull(party.Mc.Manager.GetPlayer(goneId));

            // Everyone left taps ready; the MC stops waiting for the dead phone once it has been away long enough.
            var first = written;
            party.ReadyEveryone();
            Assert.NotSame(first, written);
            Assert.True(party.Mc.Manager.IsAwayTooLong(goneId));
            Assert.NotNull(party.Mc.Manager.GetPlayer(goneId));
            Assert.DoesNotContain(goneId, written["Round0"].PlayerRoundSettings.Keys);
            party.PlayGame();
            party.Check();
        }
        finally
        {
            gone.Do(() => gone.Context.Firebase().Shutdown());
        }
    }
}
