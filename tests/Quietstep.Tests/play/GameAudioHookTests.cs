/*
 * Plays rounds of single Games on an AudioPhone and compares the recorded clips, music and
 * vibrations with what the player's role should hear. Phone builds three rounds, sets roles and
 * times and hands them over as received rounds; Segment looks up when a phase of the first round
 * is scheduled, and RunUntil steps frames up to such a time. The clock only moves forward there,
 * so live state such as playing music has to be checked before running on, while recorded plays
 * can be read afterwards.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.Play;

/// <summary>What each Game makes a phone hear in its phases, played through the real player audio.</summary>
public class GameAudioHookTests
{
    static readonly string[] Ids = { "p1", "p2", "p3", "p4", "p5" };

    /// <summary>A phone of a five-player game of <paramref name="mode"/> in which p1 has <paramref name="ownRole"/> and p2 the other role.</summary>
    static AudioPhone Phone(GameMode mode, PlayerRole ownRole, PlayerRole otherRole)
    {
        var phone = new AudioPhone("p1", Ids);
        // Runs inside the phone's context because the Game is set on, and the round times are
        // assigned for, the current client. The Game must be set before AssignRoundTimes is
        // called.
        var rounds = phone.In(() =>
        {
            GameModeInstance.SetGameMode(mode);
            var r = TestRounds.Make(3, Ids);
            // Roles are the same in each of the three rounds, and p3 to p5 stay dancers unless a
            // test changes them later.
            foreach (var round in r.Values)
                foreach (var (id, settings) in round.PlayerRoundSettings)
                    settings.Role = id == "p1" ? ownRole : id == "p2" ? otherRole : PlayerRole.Dancer;
            GameModeInstance.AssignRoundTimes(r, Ids.Length, Array.Empty<string>());
            return r;
        });
        phone.ReceiveRounds(rounds);
        return phone;
    }

    static RoundManager.RoundSegment Segment(AudioPhone phone, RoundManager.InGameState state) =>
        phone.RoundManager.GetRoundSegmentFromRound(state, 0);

    /// <summary>
    /// Plays are recorded in real time, so each is converted to network time first. The start
    /// counts and the end is excluded: a clip starting exactly at the end belongs to the next
    /// phase, while one that starts earlier and runs over still counts here.
    /// </summary>
    static List<string> VoiceClipsBetween(AudioPhone phone, DateTime from, DateTime to) =>
        phone.Played(AudioChannelKind.Voice, PlayedAudioAction.Play)
            .Where(p => phone.NetworkTimeAt(p.RealTime) >= from && phone.NetworkTimeAt(p.RealTime) < to)
            .Select(p => p.Clip).ToList();

    /// <summary>
    /// The number of Fakers picks a dancer's last clip. With p5 alone it is FindFakerAudio; with p2
    /// faking as well there are two, and it is FindFakersAudio. A Faker hears only its own role.
    /// </summary>
    [Theory]
    [InlineData(PlayerRole.Faker, PlayerRole.Dancer, new[] { "ThisRoundYouAreAAudio", "YouAreFakerAudio" })]
    [InlineData(PlayerRole.Dancer, PlayerRole.Dancer, new[] { "ThisRoundYouAreAAudio", "YouAreDancer", "FindFakerAudio" })]
    [InlineData(PlayerRole.Dancer, PlayerRole.Faker, new[] { "ThisRoundYouAreAAudio", "YouAreDancer", "FindFakersAudio" })]
    public void Fakers_tell_each_phone_its_role(PlayerRole own, PlayerRole other, string[] spoken)
    {
        // p5 fakes every round; the other role may add a second Faker.
        var phone = Phone(GameMode.Fakers, own, other);
        phone.In(() =>
        {
            // Changed in the received rounds before any frame has run, so it is in place when the
            // objective is spoken.
            foreach (var round in phone.RoundManager.Rounds) round.PlayerData["p5"].Role = PlayerRole.Faker;
        });
        var objective = Segment(phone, RoundObjective);
        phone.RunUntil(objective.AudioEndTime);
        Assert.Equal(spoken, VoiceClipsBetween(phone, objective.AudioStartTime, objective.AudioEndTime));
    }

    [Theory]
    [InlineData(GameMode.Fakers)]
    [InlineData(GameMode.FakersPlus)]
    public void A_Faker_hears_no_music_but_everyone_gets_the_reveal_cues(GameMode mode)
    {
        // The same set-up seen from both sides: p1 is the Faker on one phone, and a dancer beside
        // Faker p2 on the other. Each phone has its own clock and is run separately.
        var faker = Phone(mode, PlayerRole.Faker, PlayerRole.Dancer);
        var dancer = Phone(mode, PlayerRole.Dancer, PlayerRole.Faker);
        foreach (var phone in new[] { faker, dancer })
        {
            var dance = Segment(phone, Dance);
            // Stops half a second before the dance ends, while the music of a phone that has any
            // is still playing.
            phone.RunUntil(dance.AudioEndTime.AddSeconds(-0.5));
            Assert.Equal(phone == dancer, phone.Audio.MusicSource.IsPlaying);
            phone.RunUntil(Segment(phone, Reveal).AudioStartTime.AddSeconds(1));
        }

        foreach (var phone in new[] { faker, dancer })
        {
            var oneShots = phone.Played(AudioChannelKind.Interface, PlayedAudioAction.OneShot).Select(p => p.Clip).ToList();
            Assert.Contains("RevealCountdownStart", oneShots);
            Assert.Contains("RevealCountdownEnd", oneShots);
            // Counted over the whole run so far, so it also fails if an earlier phase vibrates.
            Assert.Equal(2, phone.Haptics.Played.Count(h => h == "Vibrate"));
            var revealCountdown = Segment(phone, RevealCountdown);
            Assert.Equal(new[] { "PointAtFakerAudio" }, VoiceClipsBetween(phone, revealCountdown.AudioStartTime, revealCountdown.AudioEndTime));
        }
        // Both phones have run to one second into the reveal, so the plays found here started
        // within that second.
        var reveal = Segment(faker, Reveal);
        Assert.Equal(new[] { "RaiseYourPhoneAsFakerAudio" }, VoiceClipsBetween(faker, reveal.AudioStartTime, reveal.AudioEndTime));
        Assert.Empty(VoiceClipsBetween(dancer, Segment(dancer, Reveal).AudioStartTime, Segment(dancer, Reveal).AudioEndTime));
    }

    [Fact]
    public void Possessed_speaks_the_restriction_of_the_round()
    {
        var phone = Phone(GameMode.Possessed, PlayerRole.Dancer, PlayerRole.Dancer);
        // The expected clips come from the game's own state, so the test holds whichever
        // restriction the round has.
        var restriction = phone.GameModeState.PossessedRestrictions[0];
        var objective = Segment(phone, RoundObjective);
        phone.RunUntil(objective.AudioEndTime);
        Assert.Equal(restriction.Clips.Select(c => c.Name), VoiceClipsBetween(phone, objective.AudioStartTime, objective.AudioEndTime));
        // Guards the comparison above: a restriction without clips would match a phone that says
        // nothing.
        Assert.Single(restriction.Clips);
    }

    [Theory]
    [InlineData(PlayerRole.Tree, "TreeAudio", "StandLikeATreeAudio", false)]
    [InlineData(PlayerRole.Hugger, "HuggerAudio", "HugATreeAudio", true)]
    public void Tree_Huggers_hear_their_role_and_only_Huggers_are_released_once_eight_seconds_into_the_reveal(PlayerRole role, string roleClip, string revealClip, bool released)
    {
        var phone = Phone(GameMode.TreeHuggers, role, role == PlayerRole.Tree ? PlayerRole.Hugger : PlayerRole.Tree);
        var reveal = Segment(phone, Reveal);
        phone.RunUntil(reveal.AudioEndTime.AddSeconds(-0.1));

        var objective = Segment(phone, RoundObjective);
        Assert.Equal(new[] { "ThisRoundYouAreAAudio", roleClip }, VoiceClipsBetween(phone, objective.AudioStartTime, objective.AudioEndTime));
        // Counted from the visual start of the reveal, not its audio start. It splits the reveal's
        // speech into the role's line before and the let-go line after.
        var release = reveal.VisualStartTime.AddSeconds(8);
        Assert.Equal(new[] { revealClip }, VoiceClipsBetween(phone, reveal.AudioStartTime, release));
        var after = VoiceClipsBetween(phone, release, reveal.AudioEndTime);
        // The clip name goes on after the underscore, so only its beginning is compared;
        // Assert.Single also rules out a second release.
        if (released) Assert.StartsWith("YouCanLetGoNowAudio_", Assert.Single(after));
        else Assert.Empty(after);
        var letGo = phone.Played(AudioChannelKind.Voice, PlayedAudioAction.Play).Where(p => p.Clip.StartsWith("YouCanLetGoNowAudio_", StringComparison.Ordinal));
        // The clip is due 0.25 seconds after the release, with two frames of 1/60 second as
        // leeway, so it must start between 0.25 and about 0.283 seconds.
        if (released) Assert.InRange((phone.NetworkTimeAt(letGo.Single().RealTime) - release).TotalSeconds, 0.25, 0.25 + 1.0 / 30);
        // At MaxValue no further release is due, for a Tree as well as for a Hugger that has been
        // released.
        Assert.Equal(DateTime.MaxValue, phone.In(() => ((GameModeTreeHuggers)GameModeInstance.Current).NextRevealResolve));
    }

    [Theory]
    [InlineData(PlayerRole.Speaker, true)]
    [InlineData(PlayerRole.Dancer, false)]
    public void In_Speaker_only_the_Speaker_hears_the_dance_and_everyone_hears_the_reveal(PlayerRole role, bool hearsDance)
    {
        // p2 takes the opposite role, so the five players include exactly one Speaker in both
        // cases.
        var phone = Phone(GameMode.Speaker, role, role == PlayerRole.Speaker ? PlayerRole.Dancer : PlayerRole.Speaker);
        phone.RunUntil(Segment(phone, Dance).AudioEndTime.AddSeconds(-0.5));
        Assert.Equal(hearsDance, phone.Audio.MusicSource.IsPlaying);
        phone.RunUntil(Segment(phone, Reveal).AudioStartTime.AddSeconds(0.5));
        Assert.True(phone.Audio.MusicSource.IsPlaying);
        // Playing music alone isn't enough; the mixer must also be heading for its Reveal setting.
        Assert.Equal("Reveal", phone.Audio.Mixer.Target.Name);
    }
}
