using Quietstep.Music.Authoring;
using Quietstep.Desktop;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// QOA music is held as 16-bit PCM so that a stream seeks to the sample, not to the start of a
/// QOA frame: the WAV image carries the same rate, channels and samples.
/// </summary>
public class RaylibClipPcmTests
{
    [Fact]
    public void A_QOA_clip_becomes_a_WAV_image_of_the_same_samples()
    {
        const int rate = 22050, frames = 22050 * 2 / 3;
        var samples = new short[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            samples[2 * i] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate));
            samples[2 * i + 1] = (short)(-samples[2 * i]);
        }
        var wav = RaylibClip.Pcm(QoaEncoder.Encode(samples, 2, rate));
        Assert.NotNull(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal((1, 2, rate, 16), (BitConverter.ToInt16(wav, 20), BitConverter.ToInt16(wav, 22), BitConverter.ToInt32(wav, 24), BitConverter.ToInt16(wav, 34)));
        Assert.Equal(frames * 2 * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(44 + frames * 4, wav.Length);
        // Lossy, but close: the same tone at the same place, mid-clip.
        for (var i = frames / 2; i < frames / 2 + 100; i++)
            Assert.InRange(BitConverter.ToInt16(wav, 44 + 4 * i) - samples[2 * i], -800, 800);
        Assert.Null(RaylibClip.Pcm([1, 2, 3, 4]));
    }
}
