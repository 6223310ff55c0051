/*
 * Checks when an interface sound plays, with which clip, pitch and haptic, and when it is held
 * back. The phone tests call the player audio inside the phone's context and read what the
 * recording device and haptics took down. They step frames by hand, since the hold-back rules
 * depend on the current frame and on how long a clip sounds. The last test does the same for the
 * big screen's SpectatorAudio, on a context it sets up itself.
 */
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.Play;

public class InterfaceSoundTests
{
    static readonly string[] Ids = { "p1", "p2" };

    /// <summary>
    /// Covers all one-shots since the phone was made, so the counts in a test add up across its
    /// frames.
    /// </summary>
    static List<string> OneShots(AudioPhone phone) =>
        phone.Played(AudioChannelKind.Interface, PlayedAudioAction.OneShot).Select(p => p.Clip).ToList();

    /// <summary>
    /// Only the second sound's kind decides. ButtonDefault after ButtonSelectGeneric is swallowed,
    /// giving 1, while the reverse order gives 2 because ButtonSelectGeneric isn't held back.
    /// </summary>
    [Theory]
    [InlineData(InterfaceSound.ButtonDefault, InterfaceSound.ButtonDefault, 1)]
    [InlineData(InterfaceSound.PlayerNudgeReceived, InterfaceSound.PlayerNudgeReceived, 1)]
    [InlineData(InterfaceSound.ButtonSelectGeneric, InterfaceSound.ButtonDefault, 1)]
    [InlineData(InterfaceSound.ButtonDefault, InterfaceSound.ButtonSelectGeneric, 2)]
    [InlineData(InterfaceSound.ButtonSelectGeneric, InterfaceSound.ButtonKickPlayer, 2)]
    public void A_spammy_sound_plays_only_if_nothing_sounded_yet_this_frame(InterfaceSound first, InterfaceSound second, int played)
    {
        var phone = new AudioPhone("p1", Ids);
        phone.Frame(0.1);
        phone.In(() =>
        {
            phone.Audio.PlayInterfaceSound(first);
            phone.Audio.PlayInterfaceSound(second);
        });
        Assert.Equal(played, OneShots(phone).Count);

        // A new frame lifts the hold, so even a sound swallowed before now plays and the total
        // rises by one, from 1 to 2 or from 2 to 3.
        phone.Frame(1.0 / 60);
        phone.In(() => phone.Audio.PlayInterfaceSound(second));
        Assert.Equal(played + 1, OneShots(phone).Count);
    }

    [Theory]
    [InlineData(InterfaceSound.StatuesDamaged)]
    [InlineData(InterfaceSound.StatuesDestroyed)]
    [InlineData(InterfaceSound.StatuesScratched)]
    public void An_overlap_sensitive_sound_is_skipped_while_its_previous_play_still_sounds(InterfaceSound sound)
    {
        var phone = new AudioPhone("p1", Ids);
        phone.In(() => phone.Audio.PlayInterfaceSound(sound));
        var length = phone.In(() => phone.Resources.GetClip(sound).Length);
        // The steps below are fractions of this length, so a clip of almost no length would make
        // them meaningless.
        Assert.True(length > 0.05f);

        // With a clip of 0.4 seconds, the second call comes at 0.2, while the first still sounds,
        // and the third at 0.6, after its end. The skipped call is dropped, not queued, so the
        // final count is 2.
        phone.Frame(length / 2);
        phone.In(() => phone.Audio.PlayInterfaceSound(sound));
        Assert.Single(OneShots(phone));

        phone.Frame(length);
        phone.In(() => phone.Audio.PlayInterfaceSound(sound));
        Assert.Equal(2, OneShots(phone).Count);
    }

    [Fact]
    public void The_default_button_varies_its_pitch_a_little_and_other_sounds_keep_theirs()
    {
        var phone = new AudioPhone("p1", Ids);
        for (var i = 0; i < 20; i++)
        {
            // ButtonDefault plays only if nothing has sounded in the frame, so each pass needs a
            // new frame and must play it before ButtonDefaultConfirm. Swapping the two calls would
            // silence it.
            phone.Frame(0.1);
            phone.In(() => phone.Audio.PlayInterfaceSound(InterfaceSound.ButtonDefault));
            phone.In(() => phone.Audio.PlayInterfaceSound(InterfaceSound.ButtonDefaultConfirm));
        }
        var shots = phone.Played(AudioChannelKind.Interface, PlayedAudioAction.OneShot).ToList();
        var pitches = shots.Where(s => s.Clip == "ButtonDefault").Select(s => s.Pitch).ToList();
        Assert.Equal(20, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 0.95f, 1.05f));
        // More than five different values among 20 plays show that the pitch is drawn for each
        // play, not once per phone.
        Assert.True(pitches.Distinct().Count() > 5);
        Assert.All(shots.Where(s => s.Clip == "ButtonDefaultConfirm"), s => Assert.Equal(1f, s.Pitch));
    }

    [Theory]
    [InlineData(InterfaceSound.ButtonPlayerReady, "Success")]
    [InlineData(InterfaceSound.ButtonKickPlayer, "HeavyImpact")]
    [InlineData(InterfaceSound.StatuesRevealCheater, "Failure")]
    [InlineData(InterfaceSound.ListScrollSwipe, "Selection")]
    [InlineData(InterfaceSound.FakersPlusFreeze, "MediumImpact")]
    public void Each_sound_plays_its_own_clip_and_haptic(InterfaceSound sound, string haptic)
    {
        var phone = new AudioPhone("p1", Ids);
        phone.In(() => phone.Audio.PlayInterfaceSound(sound));
        // Comparing with a one-element array also rules out a second haptic; the clip check below
        // works the same way.
        Assert.Equal(new[] { haptic }, phone.Haptics.Played);
        Assert.Equal(new[] { phone.Resources.GetClip(sound).Name }, OneShots(phone));
    }

    [Fact]
    public void A_muted_interface_channel_plays_nothing_and_does_not_vibrate()
    {
        var phone = new AudioPhone("p1", Ids);
        phone.In(() =>
        {
            phone.Audio.MuteInSimulator();
            phone.Audio.PlayInterfaceSound(InterfaceSound.ButtonPlayerReady);
            phone.Audio.TransitionToState(AudioState.Dance, 0f);
        });
        Assert.Empty(OneShots(phone));
        Assert.Empty(phone.Haptics.Played);
        // Muting blocks state changes too: the request for Dance is ignored and the state stays at
        // GameStart.
        Assert.Equal(AudioState.GameStart, phone.Audio.CurrentAudioState);

        // The sound asked for while muted is not made up for later, so just the new one is
        // counted.
        phone.In(() => phone.Audio.UnmuteInSimulator());
        phone.In(() => phone.Audio.PlayInterfaceSound(InterfaceSound.ButtonPlayerReady));
        Assert.Single(OneShots(phone));
    }

    [Fact]
    public void A_stoppable_sound_plays_on_the_channel_itself_until_stopped()
    {
        var phone = new AudioPhone("p1", Ids);
        phone.In(() => phone.Audio.PlayStoppableInterfaceSound(InterfaceSound.StatuesPristine));
        // The clip is set on the interface source itself, so the source shows what is playing and
        // can be stopped before the clip ends.
        Assert.True(phone.Audio.InterfaceSource.IsPlaying);
        Assert.Equal("StatuesPristineAudio", phone.Audio.InterfaceSource.Clip.Name);
        phone.Frame(0.2);
        phone.In(() => phone.Audio.StopStoppableInterfaceSound());
        Assert.False(phone.Audio.InterfaceSource.IsPlaying);
    }

    [Fact]
    public void The_big_screen_plays_only_its_two_sounds_without_haptics()
    {
        var context = new ClientContext("screen", new ManualClock());
        var device = RecordingAudioDevice.Silent(context.RealTimeClock);
        // The devices go into the context before SpectatorAudio is built from it.
        context.Set<IInternetReachability>(new FixedInternetReachability(false)).Set<IAudioDevice>(device);
        var audio = new SpectatorAudio(context, SpectatorAudioResources.Install(context));
        // Entered, the sounds' complaints land in this client's log.
        using var _ = context.Enter();

        audio.PlayInterfaceSound(InterfaceSound.ButtonUnableToSelect);
        audio.PlayInterfaceSound(InterfaceSound.GameStart);
        // Starts a new frame; without it ButtonUnableToSelect would hold back both ButtonDefault
        // calls. As they share a frame, only the first of them plays.
        context.Update();
        audio.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        audio.PlayInterfaceSound(InterfaceSound.ButtonDefault);

        Assert.Equal(new[] { "ButtonUnableToSelect", "ButtonDefault" }, device.Played.Select(p => p.Clip));
        Assert.True(context.Logs.Contains(LogType.Error, "Tried to get a yet-undefined sound in SpectatorAudioResources: GameStart"));
        var resources = SpectatorAudioResources.Of(context);
        foreach (var sound in Enum.GetValues<InterfaceSound>())
        {
            var kept = sound is InterfaceSound.ButtonDefault or InterfaceSound.ButtonUnableToSelect;
            // The lookup must come before the log check, as it is what writes the error. A sound
            // newly added to the enum is expected to have no clip here until it is listed as kept.
            Assert.Equal(kept, resources.GetClip(sound) != null);
            Assert.Equal(!kept, context.Logs.Contains(LogType.Error, "Tried to get a yet-undefined sound in SpectatorAudioResources: " + sound));
        }
    }
}
