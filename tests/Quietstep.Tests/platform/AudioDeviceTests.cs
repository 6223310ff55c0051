/*
 * Tests the mixer's fades and the playback position of silent channels against a ManualClock, so
 * every expected number follows from the seconds the test advances. The mixer supplies levels and
 * pitch from its target snapshot, and SilentAudioDevice turns clock time and that pitch into a
 * position in the clip. Wave builds a small sound file in memory for the test that reads a clip's
 * length.
 */
using Quietstep.Platform;

namespace Quietstep.Tests.Platform;

public class AudioDeviceTests
{
    /// <summary>
    /// Sets levels for Music and Voice only. The first test relies on this when it reads the Lobby
    /// level.
    /// </summary>
    static MixerSnapshot Snapshot(string name, float music, float voice, float pitch = 1f) =>
        new(name, new Dictionary<AudioChannelKind, float> { [AudioChannelKind.Music] = music, [AudioChannelKind.Voice] = voice }, pitch);

    [Fact]
    public void AFadeMovesEveryLevelInAStraightLineFromWhereItWas()
    {
        var clock = new ManualClock();
        var mixer = new Mixer(clock, new[] { Snapshot("Dance", 1, 0.2f), Snapshot("Voice", 0.3f, 1) });
        // A duration of 0 takes effect at once, without the clock moving.
        mixer.TransitionTo(mixer.FindSnapshot("Dance"), 0);
        Assert.Equal((1f, 0.2f), (mixer.LevelOf(AudioChannelKind.Music), mixer.LevelOf(AudioChannelKind.Voice)));

        mixer.TransitionTo(mixer.FindSnapshot("Voice"), 2);
        clock.Advance(1);
        // Half of the 2 seconds have passed, so music is half way from 1 to 0.3: 0.65.
        Assert.Equal(0.65f, mixer.LevelOf(AudioChannelKind.Music), 4);

        // Turning back half way starts from the half-way mix.
        mixer.TransitionTo(mixer.FindSnapshot("Dance"), 1);
        clock.Advance(0.5);
        // Half way from 0.65 back to 1: 0.65 + 0.175 = 0.825.
        Assert.Equal(0.825f, mixer.LevelOf(AudioChannelKind.Music), 4);
        clock.Advance(5);
        Assert.Equal(1f, mixer.LevelOf(AudioChannelKind.Music), 4);
        Assert.Equal("Dance", mixer.Target.Name);
        // Neither snapshot names Lobby, and such a channel plays at full level.
        Assert.Equal(1f, mixer.LevelOf(AudioChannelKind.Lobby));
        Assert.Null(mixer.FindSnapshot("Reveal"));
    }

    [Fact]
    public void SilentMusicKeepsItsPlaceWithSeekPitchAndTheEndOfTheClip()
    {
        var clock = new ManualClock();
        var mixer = new Mixer(clock, new[] { Snapshot("Dance", 1, 1), Snapshot("DancePitchUp", 1, 1, 1.25f) });
        var device = new SilentAudioDevice(clock, mixer);
        var music = device.Channel(AudioChannelKind.Music);
        music.Clip = new SilentClip("song", 30);

        music.Time = 7.3f;
        music.Play();
        clock.Advance(2);
        Assert.Equal(9.3f, music.Time, 3);

        mixer.TransitionTo(mixer.FindSnapshot("DancePitchUp"), 0);
        // Updating at the moment the pitch changes splits the time: the 2 seconds before count at
        // pitch 1, the 4 after at 1.25. That gives 9.3 + 5 = 14.3.
        device.Update();
        clock.Advance(4);
        device.Update();
        Assert.Equal(14.3f, music.Time, 3);

        // 20 seconds at 1.25 add 25, and 39.3 lies past the 30 second clip, so playback ends.
        clock.Advance(20);
        device.Update();
        Assert.False(music.IsPlaying);

        music.Loop = true;
        music.Play();
        mixer.TransitionTo(mixer.FindSnapshot("Dance"), 0);
        // Playing again starts from 0, so 31 seconds in a looping 30 second clip leave the
        // position at 1.
        clock.Advance(31);
        device.Update();
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Time, 3);
    }

    [Fact]
    public void OtherChannelsIgnoreTheMusicPitchAndANewClipStartsAtItsBeginning()
    {
        var clock = new ManualClock();
        var mixer = new Mixer(clock, new[] { Snapshot("DancePitchDown", 1, 1, 0.65f) });
        mixer.TransitionTo(mixer.FindSnapshot("DancePitchDown"), 0);
        var device = new SilentAudioDevice(clock, mixer);
        var voice = device.Channel(AudioChannelKind.Voice);
        voice.Clip = new SilentClip("three", 0.8f);
        voice.Play();
        clock.Advance(0.5);
        // With the music pitch of 0.65 applied this would be 0.325.
        Assert.Equal(0.5f, voice.Time, 3);

        voice.Clip = new SilentClip("two", 0.7f);
        Assert.Equal((0f, false), (voice.Time, voice.IsPlaying));
    }

    [Fact]
    public void AWaveFileGivesItsLengthToASilentClip()
    {
        var device = new SilentAudioDevice(new ManualClock(), new Mixer(new ManualClock()));
        Assert.Equal(1.5f, device.LoadClip("beep", ".wav", Wave(sampleRate: 8000, seconds: 1.5)).Length, 3);
        // Bytes whose length is not worked out give a clip of 1 second.
        Assert.Equal(1f, device.LoadClip("unknown", ".ogg", new byte[] { 1, 2, 3 }).Length);
    }

    internal static byte[] Wave(int sampleRate, double seconds)
    {
        // For 8000 Hz and 1.5 seconds this is 12000 samples, or 24000 bytes of data.
        var samples = (int)(sampleRate * seconds);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8 byte header: 36 bytes of format and chunk headers,
        // plus 2 bytes a sample.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        // Format 1 is uncompressed PCM, and the next value is the single channel.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return stream.ToArray();
    }
}
