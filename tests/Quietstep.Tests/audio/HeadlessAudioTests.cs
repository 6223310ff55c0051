/*
 * Checks the mixer and channels of a HeadlessAudioDevice against a ManualClock, so fades and play
 * positions can be read at exact instants without waiting. Open gives each test its own clock and
 * channels; the test sets a snapshot or a clip, advances the clock and reads level, speed or time.
 */
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.PhoneAudio;

public class HeadlessAudioTests
{
    static (ManualClock clock, AudioChannels channels) Open()
    {
        var clock = new ManualClock();
        var channels = new HeadlessAudioDevice(clock).Open(PlayerAudioMixes.Create());
        return (clock, channels);
    }

    [Fact]
    public void Levels_fade_linearly_and_a_fade_begun_mid_fade_starts_from_where_the_mix_is()
    {
        var (clock, channels) = Open();
        var mixer = channels.Mixer;
        // A fade of zero seconds applies at once, which gives the next fade a known start.
        mixer.TransitionTo(mixer.FindSnapshot("Lobby"), 0f);
        mixer.TransitionTo(mixer.FindSnapshot("LobbyVoice"), 1f);
        clock.Advance(0.5);
        // Halfway from 1 to LobbyVoice's 0.3.
        Assert.Equal(0.65f, mixer.Level(AudioChannelKind.Lobby), 4);

        mixer.TransitionTo(mixer.FindSnapshot("Lobby"), 0.5f);
        clock.Advance(0.25);
        // The new fade starts at 0.65 and is half done: 0.65 + 0.35 / 2 = 0.825.
        Assert.Equal(0.825f, mixer.Level(AudioChannelKind.Lobby), 4);
        clock.Advance(1);
        Assert.Equal(1f, mixer.Level(AudioChannelKind.Lobby));
        Assert.Null(mixer.FindSnapshot("Nope"));
    }

    [Fact]
    public void A_playing_channel_advances_by_the_integral_of_the_mixed_speed()
    {
        var (clock, channels) = Open();
        var mixer = channels.Mixer;
        var music = channels.Music;
        mixer.TransitionTo(mixer.FindSnapshot("Dance"), 0f);
        music.Clip = new FixedLengthClip("song", 100);
        music.Time = 10;
        music.Play();

        mixer.TransitionTo(mixer.FindSnapshot("DancePitchUp"), 1f);
        clock.Advance(0.5);
        // Halfway from 1 to 1.25.
        Assert.Equal(1.125f, mixer.Speed(AudioChannelKind.Music), 4);
        mixer.TransitionTo(mixer.FindSnapshot("Dance"), 1f);
        clock.Advance(1.5);

        // 0.5 s ramping 1 → 1.125, 1 s ramping back, 0.5 s at normal speed.
        Assert.Equal(10 + 0.53125 + 1.0625 + 0.5, music.Time, 4);
    }

    [Fact]
    public void A_clip_stops_at_its_end_unless_it_loops_and_a_new_clip_stops_the_channel()
    {
        var (clock, channels) = Open();
        var voice = channels.Voice;
        var lobby = channels.Lobby;
        voice.Clip = new FixedLengthClip("word", 1.5f);
        voice.Play();
        lobby.Clip = new FixedLengthClip("loop", 4f);
        lobby.Loop = true;
        lobby.Play();

        clock.Advance(1.6);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);
        clock.Advance(3);
        Assert.True(lobby.IsPlaying);
        // 1.6 + 3 = 4.6 s played, less one pass of 4 s.
        Assert.Equal(0.6, lobby.Time, 4);

        lobby.Clip = new FixedLengthClip("other", 4f);
        Assert.False(lobby.IsPlaying);
        Assert.Equal(0f, lobby.Time);
    }
}
