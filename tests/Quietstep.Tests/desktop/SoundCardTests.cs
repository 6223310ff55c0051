using Quietstep.Desktop;
using Quietstep.Platform;
using Quietstep.Tests.Platform;
using Xunit.Abstractions;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// The desktop's channels on the machine's real audio device (for instance ALSA's null device,
/// with ALSA_CONFIG_PATH naming a file that makes it the default). Without a device the test
/// is skipped.
/// The device is the process's one, as the window is: these tests run with the window tests.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public class SoundCardTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    readonly ITestOutputHelper output;

    public SoundCardTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void A_stream_plays_on_from_where_it_was_sought_loops_and_stops_and_channels_play_side_by_side()
    {
        if (RaylibAudioDevice.Create(new SystemClock()) is not RaylibAudioDevice device)
        {
            RaylibAudio.Close();
            throw new SkipException("This machine has no audio device.");
        }
        try
        {
            var clip = device.LoadClip("tone", ".wav", AudioDeviceTests.Wave(sampleRate: 22050, seconds: 1.0));
            Assert.Equal(1f, clip.Length, 2);
            var music = device.Channel(AudioChannelKind.Music);
            music.Clip = clip;
            music.Loop = true;
            music.Time = 0.6f;
            music.Play();
            Assert.True(music.IsPlaying);
            Assert.True(music.Time >= 0.6f, "the stream did not start where it was sought: " + music.Time);
            Until(device, "the music to play on from 0.6 s", () => music.Time > 0.7f);
            Until(device, "the music to loop back to its start", () => music.Time < 0.5f);
            Assert.True(music.IsPlaying);

            var voice = device.Channel(AudioChannelKind.Voice);
            voice.Clip = clip;
            voice.Play();
            Until(device, "the voice to play beside the music", () => voice.Time > 0.1f);
            Assert.True(music.IsPlaying);

            music.Stop();
            device.Update();
            Assert.False(music.IsPlaying);
            Assert.True(voice.IsPlaying);
        }
        finally
        {
            device.Dispose();
            RaylibAudio.Close();
        }
    }

    static void Until(RaylibAudioDevice device, string what, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for " + what + ".");
            device.Update();
            Thread.Sleep(5);
        }
    }
}
