/*
 * Checks the log that RecordingAudioDevice keeps of playback and mix changes, and that its music
 * position follows the mixed pitch. The device comes with a mixer that needs its snapshots added
 * before FindSnapshot can be used. Time comes from a ManualClock, so recorded times and positions
 * can be compared exactly.
 */
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.Platform;

public class RecordingAudioDeviceTests
{
    [Fact]
    public void The_record_holds_every_start_move_stop_one_shot_and_mix_change_with_its_time()
    {
        var clock = new ManualClock();
        var device = RecordingAudioDevice.Silent(clock);
        foreach (var snapshot in PlayerAudioMixes.Create()) device.Mixer.AddSnapshot(snapshot);
        var music = device.Channel(AudioChannelKind.Music);
        music.Clip = new FixedLengthClip("song", 100);
        // Moving a channel that is not playing adds no Seek entry; the position appears in the
        // Play entry instead.
        music.Time = 10;
        music.Play();
        clock.Advance(2);
        device.Mixer.TransitionTo(device.Mixer.FindSnapshot("Reveal"), 0.5f);
        music.Time = 30;
        device.Channel(AudioChannelKind.Interface).PlayOneShot(new FixedLengthClip("click", 0.1f), 1.02f);
        clock.Advance(1);
        music.Stop();
        // A second Stop on a stopped channel must leave no entry.
        music.Stop();

        Assert.Equal(new[]
        {
            new PlayedAudio(0, AudioChannelKind.Music, PlayedAudioAction.Play, "song", 10, 1),
            new PlayedAudio(2, AudioChannelKind.Music, PlayedAudioAction.Seek, "song", 30, 1),
            new PlayedAudio(2, AudioChannelKind.Interface, PlayedAudioAction.OneShot, "click", 0, 1.02f),
            new PlayedAudio(3, AudioChannelKind.Music, PlayedAudioAction.Stop, "song", 31, 1),
        }, device.Played);
        // Mix changes go into a list of their own. The Stop entry's position above is 30 plus the
        // 1 second played after the seek.
        Assert.Equal(new[] { new MixTransition(2, "Reveal", 0.5f) }, device.Transitions);
    }

    [Fact]
    public void Music_moves_with_the_real_time_clock_at_the_mixed_pitch_when_updated_every_frame()
    {
        var clock = new ManualClock();
        var device = RecordingAudioDevice.Silent(clock);
        foreach (var snapshot in PlayerAudioMixes.Create()) device.Mixer.AddSnapshot(snapshot);
        device.Mixer.TransitionTo(device.Mixer.FindSnapshot("Dance"), 0f);
        var music = device.Channel(AudioChannelKind.Music);
        music.Clip = new FixedLengthClip("song", 100);
        music.Play();
        device.Mixer.TransitionTo(device.Mixer.FindSnapshot("DancePitchUp"), 1f);
        // 180 frames of 1/60 second make 3 seconds. The ramp averages 1.125 over its first second.
        // Using one pitch for a whole frame shifts the result by about 0.002, which the tolerance
        // of 0.005 covers.
        for (var i = 0; i < 180; i++)
        {
            clock.Advance(1.0 / 60);
            device.Update();
        }
        // One second ramping up to 1.25, two seconds at 1.25.
        Assert.InRange(music.Time, 1.125 + 2.5 - 0.005, 1.125 + 2.5 + 0.005);
    }
}
