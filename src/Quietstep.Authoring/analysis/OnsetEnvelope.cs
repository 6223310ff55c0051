namespace Quietstep.Music.Authoring.Analysis;

/// <summary>
/// How strongly new sound starts, 100 times a second, in three bands: low (kick, bass), middle
/// (snare, chords) and high (hats). The rise of each band's level in decibels, never negative.
/// </summary>
public sealed class OnsetEnvelope
{
    public const double FramesPerSecond = 100;
    public const int Bands = 3;

    /// <summary>Onset strength per band and frame.</summary>
    public readonly float[][] Band;

    public int Frames => Band[0].Length;

    OnsetEnvelope(float[][] band) => Band = band;

    public static OnsetEnvelope Of(ReadOnlySpan<float> samples, int rate)
    {
        var filters = new[]
        {
            new[] { Biquad.LowPass(rate, 150), Biquad.LowPass(rate, 150) },
            new[] { Biquad.BandPass(rate, 900, 0.5) },
            new[] { Biquad.HighPass(rate, 5000, 0.7071), Biquad.HighPass(rate, 5000, 0.7071) },
        };
        var hop = rate / FramesPerSecond;
        var frames = (int)(samples.Length / hop);
        var energy = new double[Bands, frames];
        for (var b = 0; b < Bands; b++)
        {
            var chain = filters[b];
            var frame = 0;
            var next = hop;
            double sum = 0;
            for (var i = 0; i < samples.Length && frame < frames; i++)
            {
                double v = samples[i];
                foreach (var f in chain) v = f.Next(v);
                sum += v * v;
                if (i + 1 >= next)
                {
                    energy[b, frame++] = sum / hop;
                    sum = 0;
                    next += hop;
                }
            }
        }
        var band = new float[Bands][];
        for (var b = 0; b < Bands; b++)
        {
            band[b] = new float[frames];
            var previous = -100.0;
            for (var f = 0; f < frames; f++)
            {
                // A floor at -80 dB keeps near-silence from counting as onsets.
                var level = 10 * Math.Log10(Math.Max(energy[b, f], 1e-8));
                band[b][f] = (float)Math.Max(0, level - previous);
                previous = level;
            }
        }
        return new OnsetEnvelope(band);
    }

    /// <summary>The three bands added up.</summary>
    public float[] Sum()
    {
        var sum = new float[Frames];
        foreach (var b in Band)
            for (var f = 0; f < sum.Length; f++) sum[f] += b[f];
        return sum;
    }
}
