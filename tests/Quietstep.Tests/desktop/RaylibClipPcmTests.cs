using Quietstep.Music.Authoring;
using Quietstep.Desktop;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// Clips are held as 16-bit PCM, decoded once, so that a channel seeks to the sample (a QOA
/// stream could only seek to the start of one of its frames): the same rate, channels and samples.
/// </summary>
public class RaylibClipPcmTests
{
    [Fact]
    public void A_QOA_clip_decodes_to_the_same_rate_channels_and_samples()
    {
        const int rate = 22050, frames = 22050 * 2 / 3;
        var samples = new short[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            samples[2 * i] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate));
            samples[2 * i + 1] = (short)(-samples[2 * i]);
        }
        var pcm = RaylibClip.Decode(".qoa", QoaEncoder.Encode(samples, 2, rate));
        Assert.NotNull(pcm);
        Assert.Equal((2, rate, frames), (pcm.Channels, pcm.Rate, pcm.Frames));
        Assert.Equal(frames * 2, pcm.Samples.Length);
        // Lossy, but close: the same tone at the same place, mid-clip.
        for (var i = frames / 2; i < frames / 2 + 100; i++)
        {
            Assert.InRange(pcm.Samples[2 * i] - samples[2 * i], -800, 800);
            Assert.InRange(pcm.Samples[2 * i + 1] - samples[2 * i + 1], -800, 800);
        }
        Assert.Null(RaylibClip.Decode(".qoa", [1, 2, 3, 4]));
    }
}
