namespace Quietstep.Desktop;

/// <summary>Decoded audio: interleaved 16-bit samples of one or two channels at their own rate.</summary>
sealed class PcmAudio
{
    public PcmAudio(short[] samples, int channels, int rate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "One or two channels.");
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        Samples = samples;
        Channels = channels;
        Rate = rate;
    }

    public short[] Samples { get; }
    public int Channels { get; }
    public int Rate { get; }
    public int Frames => Samples.Length / Channels;
    public double Length => Frames / (double)Rate;
}
