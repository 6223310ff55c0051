/*
 * Takes the MC seat from the player who holds it and checks what each side sees. The third phone
 * becomes ready, calls BecomeHost on its own HostManager, and frames are pumped until everyone
 * names it as MC. The checks then go through the old MC's popup, the taker's readiness and sound,
 * and lastly an option set by the new MC.
 */
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Play;

namespace Quietstep.Tests.Client;

/// <summary>A player taking the MC role: everyone follows, the old MC is told, the new one is not surprised.</summary>
[Trait("Category", "Slow")]
public sealed class McSeatTests
{
    static string Id(HeadlessPartyClient c) => c.Manager.GetGameClientId();

    [Fact]
    public async Task APlayerTakingTheMcRoleIsFollowedByEveryoneAndTheOldMcIsTold()
    {
        await using var bed = await PartyBed.StartAsync();
        var party = bed.Party(GameMode.Fakers, 3, spectator: true);
        party.StartUp();
        party.Gather();
        var (old, taker) = (party.Phones[0], party.Phones[2]);
        // The taker is ready first, so that the check further down can show that taking the seat
        // clears it.
        taker.Do(() => taker.Player.SetPlayerReadyToPlay(true));
        party.PumpUntil(() => old.Manager.GetPlayer(Id(taker)).ReadyToPlay, "the taker's ready state");

        taker.Do(taker.Player.HostManager.BecomeHost);
        party.PumpUntil(() => party.Clients.All(c => c.Manager.GetHostId() == Id(taker)), "everyone to follow the new MC");

        Assert.False(old.Manager.IsHost());
        var told = old.PopupQueue.Find("someone-else-host");
        Assert.NotNull(told);
        Assert.Equal(taker.Name + " just took over your role of MC.", told.Text);
        Assert.Equal("Uhhhh, ok", told.AgreeText);
        // This note is for a seat that falls to a player unasked, so one who took it must not get
        // it.
        Assert.Null(taker.PopupQueue?.Find("you-became-mc-unexpectedly"));
        Assert.False(taker.Player.MyPlayer.ReadyToPlay);
        Assert.Contains(taker.Get(() => PlayerAudioResources.instance.GetClip(InterfaceSound.PlayerBecameMC)).Name,
            taker.AudioDevice.Played.Where(a => a.Channel == Quietstep.Platform.AudioChannelKind.Interface).Select(a => a.Clip));

        // The new MC's duties work: its options reach everyone.
        taker.Do(() => taker.Player.HostManager.SetGameMode(GameMode.Pairs));
        // Arrival on each client shows that the new MC's write was accepted and passed on.
        party.PumpUntil(() => party.Clients.All(c => c.Manager.GetGameOptions()?.GameMode == GameMode.Pairs), "the new MC's Game");
    }
}
