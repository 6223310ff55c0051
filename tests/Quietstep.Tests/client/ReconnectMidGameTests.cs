/*
 * Runs a two-phone Statues party in one process, with the second phone reaching the server through
 * a proxy that the test can cut and restore. It cuts that line three times in the first round,
 * once in the dance and once in each of two freezes, and waits after each cut until the rounds
 * have been delivered again. Event counters, the list of freezes taken before the cuts and the
 * played sounds then show whether redelivery repeated anything. The verdicts, the music offset and
 * the time of entering the reveal are checked last, against the big screen and the uncut phone.
 */
using System.Numerics;
using Quietstep.DevTools;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.Tests.Party;
using Quietstep.Tests.Play;

namespace Quietstep.Tests.Client;

/// <summary>A phone whose line drops for a moment in the middle of a game carries on as if nothing had happened.</summary>
public sealed class ReconnectMidGameTests
{
    const double GraceSeconds = 1.15;

    /// <summary>Danced with between freezes, held still in them: every freeze is clean, none a cheat.</summary>
    static Vector3 Motion(HeadlessPartyClient phone, DateTime now)
    {
        // Stillness starts 0.2 s ahead of the freeze and ends with it, end excluded: a freeze from
        // 10.0 to 13.0 s holds the phone still from 9.8 up to just before 13.0.
        if (phone.Manager.GameModeInterruptions.Any(f => now >= f.StartTime.AddSeconds(-0.2) && now < f.EndTime)) return ScriptedMotionSensor.Gravity;
        // Numbers the 0.15 s steps since the epoch, so the push flips sideways by time alone: 0.16
        // s gives step 1 and -0.6, 0.31 s gives step 2 and +0.6. Nothing is stored between
        // readings, so a cut line can't disturb the motion.
        var half = (long)Math.Floor((now - DateTime.UnixEpoch).TotalSeconds / 0.15);
        return ScriptedMotionSensor.Gravity + new Vector3(half % 2 == 0 ? 0.6f : -0.6f, 0, 0);
    }

    static int FreezeSounds(HeadlessPartyClient phone) =>
        phone.AudioDevice.Played.Count(p => p.Channel == AudioChannelKind.Interface && p.Action == PlayedAudioAction.OneShot && p.Clip == "StatuesFreeze");

    [Fact]
    public async Task ALineCutDuringTheDanceAndDuringFreezesReplaysNothingAndKeepsTheVerdict()
    {
        await using var bed = await PartyBed.StartAsync();
        using var line = new CuttableProxy(bed.Server.BaseAddress);
        var options = bed.Options(GameMode.Statues, 2);
        // Real dances, long enough for freezes with dancing between them.
        options.ShortRounds = false;
        using var party = new HeadlessParty(options);
        var (steady, cut) = (party.Phones[0], party.Phones[1]);
        // Set before StartUp, so that this phone's connection runs through the proxy while the
        // steady phone keeps its direct line.
        cut.Context.Settings.Server = line.Address;
        foreach (var phone in party.Phones)
            AccelerationInput.SetUp(phone.Context, new ScriptedMotionSensor { Trace = now => Motion(phone, now) });
        var roundsDelivered = 0;

        party.StartUp();
        // Counts deliveries, which CutAt uses as proof that the records came back after a cut. It
        // runs inside the cut phone's context because FirebaseManager.instance is read there.
        cut.Do(() => FirebaseManager.instance.OnRoundsChanged += _ => roundsDelivered++);
        party.Gather();
        party.SelectGame(GameMode.Statues);
        var (nudges, playerChanges, screenChanges) = (0, 0, 0);
        cut.Manager.PlayerMessageReceived += _ => nudges++;
        cut.Manager.PlayerStateChanged += _ => playerChanges++;
        cut.Manager.SpectatorChanged += _ => screenChanges++;
        // One nudge is sent and seen before the first cut, so the final count of 1 shows that
        // reconnecting didn't replay it.
        steady.Do(() => steady.Player.SendPlayerMessage(cut.Manager.GetGameClientId()));
        party.PumpUntil(() => nudges == 1, "the nudge before the game");
        party.ReadyEveryone();
        // A copy of the list that still holds the same freeze objects, so the end of the test can
        // tell kept objects from rebuilt equal ones.
        var freezes = cut.Manager.GameModeInterruptions.ToList();
        // Freezes number the first round 1, while the segment lookups and recorded phases below
        // take 0 for it.
        var round1 = freezes.Where(f => f.RoundNumber == 1).ToList();
        Assert.True(round1.Count >= 3, "Statues has at least three freezes a round");
        var dance = cut.Rounds.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, 0);
        DateTime Now() => cut.Get(() => NTPTime.instance.now);

        void CutAt(DateTime when, string what)
        {
            party.PumpUntil(() => Now() >= when, what, TimeSpan.FromMinutes(2));
            // The counts are taken before the line goes, so that any delivery above them belongs
            // to this cut.
            var (delivered, players, screens) = (roundsDelivered, playerChanges, screenChanges);
            line.Cut();
            // Waits until the client itself has noticed the loss; restoring sooner could let the
            // cut pass without a reconnect to test.
            party.PumpUntil(() => !cut.Get(() => FirebaseManager.instance.Database.IsConnected), "the phone losing its line");
            line.Restore();
            party.PumpUntil(() => roundsDelivered > delivered, "the rounds delivered again after " + what);
            // Nobody changed anything meanwhile: the records delivered again are no news.
            Assert.Equal((players, screens), (playerChanges, screenChanges));
        }

        CutAt(dance.AudioStartTime.AddSeconds(0.3), "the dance");
        CutAt(round1[0].StartTime.AddSeconds(0.2), "the first freeze");
        CutAt(round1[1].StartTime.AddSeconds(0.2), "the second freeze");

        var reveal = cut.Rounds.GetRoundSegmentFromRound(RoundManager.InGameState.Reveal, 0);
        var ids = party.Phones.Select(p => p.Manager.GetGameClientId()).ToList();
        // A missing player gives null, which fails the length pattern, so the wait goes on until
        // both phones have a non-empty verdict.
        party.PumpUntil(() => Now() > reveal.VisualStartTime && ids.All(id => party.BigScreen.Manager.GetPlayer(id)?.RoundData is { Length: > 0 }),
            "the verdicts on the big screen");

        // Nothing was built again: the same freezes, judged once, each frozen into once.
        Assert.Equal(freezes.Count, cut.Manager.GameModeInterruptions.Count);
        for (var i = 0; i < freezes.Count; i++) Assert.Same(freezes[i], cut.Manager.GameModeInterruptions[i]);
        Assert.All(round1, f => Assert.Equal(StatueCrackLevel.NoCracks, f.CrackLevel));
        // One sound per freeze on both phones: with three freezes, a replay after a cut would make
        // the cut phone's count four.
        Assert.Equal(round1.Count, FreezeSounds(steady));
        Assert.Equal(round1.Count, FreezeSounds(cut));
        Assert.Equal(1, nudges);
        // The verdict stands, on the phone and on the big screen.
        Assert.All(ids, id => Assert.Equal(nameof(StatueCrackLevel.NoCracks), party.BigScreen.Manager.GetPlayer(id).RoundData));
        // And the phone stayed in step.
        Assert.True(cut.Manager.IsInParty());
        Assert.Null(cut.MusicProblem);
        Assert.InRange(party.MaxMusicOffsetMs, 0, 50);
        // Takes the first entry into the reveal on the true clock, which makes the two phones
        // comparable: 5040 and 5100 ms differ by 60 and pass.
        double Entered(HeadlessPartyClient c) => c.Phases.First(e => e.Round == 0 && e.State == RoundManager.InGameState.Reveal).TrueTimeMs;
        Assert.InRange(Math.Abs(Entered(cut) - Entered(steady)), 0, 100);
    }
}
