namespace Quietstep.Music.Authoring.Analysis;

/// <summary>
/// Integrated loudness (K-weighted, gated in 400 ms blocks) and true peak (4x oversampled) of a
/// mono signal, the measures broadcast loudness normalisation uses.
/// </summary>
public static class LoudnessMeter
{
    const double AbsoluteGate = -70;
    const double RelativeGate = -10;

    /// <summary>Loudness in LUFS; a clip shorter than one block is measured as one block.</summary>
    public static double IntegratedLoudness(ReadOnlySpan<float> samples, int rate) =>
        Integrated(KWeightedSquares(samples, rate), rate);

    /// <summary>Loudness of channels played together (front left and right weigh alike).</summary>
    public static double IntegratedLoudness(float[][] channels, int rate)
    {
        if (channels.Length == 1) return IntegratedLoudness(channels[0], rate);
        var squared = KWeightedSquares(channels[0], rate);
        foreach (var c in channels.Skip(1))
        {
            var more = KWeightedSquares(c, rate);
            for (var i = 0; i < squared.Length; i++) squared[i] += more[i];
        }
        return Integrated(squared, rate);
    }

    static double Integrated(double[] squared, int rate)
    {
        if (squared.Length == 0) return double.NegativeInfinity;
        var blockLength = (int)(0.4 * rate);
        var hop = (int)(0.1 * rate);
        var blocks = new List<double>();
        if (squared.Length < blockLength) blocks.Add(Mean(squared, 0, squared.Length));
        else
        {
            // Prefix sums keep the overlapping blocks cheap.
            var prefix = new double[squared.Length + 1];
            for (var i = 0; i < squared.Length; i++) prefix[i + 1] = prefix[i] + squared[i];
            for (var start = 0; start + blockLength <= squared.Length; start += hop)
                blocks.Add((prefix[start + blockLength] - prefix[start]) / blockLength);
        }
        var audible = blocks.Where(z => Loudness(z) > AbsoluteGate).ToList();
        if (audible.Count == 0) return double.NegativeInfinity;
        var relative = Loudness(audible.Average()) + RelativeGate;
        var gated = audible.Where(z => Loudness(z) > relative).ToList();
        return Loudness(gated.Count > 0 ? gated.Average() : audible.Average());
    }

    static double Loudness(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(meanSquare, 1e-20));

    static double Mean(double[] values, int from, int count)
    {
        double sum = 0;
        for (var i = from; i < from + count; i++) sum += values[i];
        return count == 0 ? 0 : sum / count;
    }

    static double[] KWeightedSquares(ReadOnlySpan<float> samples, int rate)
    {
        // Head shelf then low cut, designed for the actual rate from their analogue prototypes.
        var shelf = Biquad.HighShelf(rate, 1681.974450955533, 3.999843853973347, 0.7071752369554196);
        var lowCut = Biquad.HighPass(rate, 38.13547087602444, 0.5003270373238773);
        var result = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var y = lowCut.Next(shelf.Next(samples[i]));
            result[i] = y * y;
        }
        return result;
    }

    const int Oversampling = 4, KernelHalf = 8;
    static readonly double[,] kernel = BuildKernel();

    static double[,] BuildKernel()
    {
        var k = new double[Oversampling - 1, 2 * KernelHalf];
        for (var p = 1; p < Oversampling; p++)
            for (var j = 0; j < 2 * KernelHalf; j++)
            {
                var x = j - KernelHalf + 1 - p / (double)Oversampling;
                var window = 0.5 + 0.5 * Math.Cos(Math.PI * x / KernelHalf);
                k[p - 1, j] = (Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x)) * window;
            }
        return k;
    }

    /// <summary>Largest magnitude between samples too, found by 4x windowed-sinc interpolation; in dBFS.</summary>
    public static double TruePeak(ReadOnlySpan<float> samples)
    {
        double peak = 0;
        for (var i = 0; i < samples.Length; i++) peak = Math.Max(peak, Math.Abs(samples[i]));
        // Only stretches near the sample peak can hold the true peak: skip the quiet rest.
        var threshold = peak * 0.5;
        for (var i = KernelHalf; i + KernelHalf < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) < threshold && Math.Abs(samples[i + 1]) < threshold) continue;
            peak = Math.Max(peak, Between(samples, i));
        }
        return 20 * Math.Log10(Math.Max(peak, 1e-10));
    }

    /// <summary>
    /// Per sample, the largest magnitude from it up to the next one, interpolated where either of
    /// the two reaches `floor` (quieter stretches cannot peak much above it).
    /// </summary>
    public static double[] PeaksBetweenSamples(ReadOnlySpan<float> samples, double floor)
    {
        var result = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            double peak = Math.Abs(samples[i]);
            if (i >= KernelHalf && i + KernelHalf < samples.Length && (peak >= floor || Math.Abs(samples[i + 1]) >= floor))
                peak = Math.Max(peak, Between(samples, i));
            result[i] = peak;
        }
        return result;
    }

    static double Between(ReadOnlySpan<float> samples, int i)
    {
        double peak = 0;
        for (var p = 0; p < Oversampling - 1; p++)
        {
            double v = 0;
            for (var k = 0; k < 2 * KernelHalf; k++) v += samples[i - KernelHalf + 1 + k] * kernel[p, k];
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }
}
