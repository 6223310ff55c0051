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
    public static double IntegratedLoudness(ReadOnlySpan<float> samples, int rate)
    {
        if (samples.Length == 0) return double.NegativeInfinity;
        var squared = KWeightedSquares(samples, rate);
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

    /// <summary>Largest magnitude between samples too, found by 4x windowed-sinc interpolation; in dBFS.</summary>
    public static double TruePeak(ReadOnlySpan<float> samples)
    {
        const int factor = 4, half = 8;
        var kernel = new double[factor - 1, 2 * half];
        for (var p = 1; p < factor; p++)
            for (var k = 0; k < 2 * half; k++)
            {
                var x = k - half + 1 - p / (double)factor;
                var window = 0.5 + 0.5 * Math.Cos(Math.PI * x / half);
                kernel[p - 1, k] = (Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x)) * window;
            }
        double peak = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = Math.Abs(samples[i]);
            if (s > peak) peak = s;
        }
        // Only stretches near the sample peak can hold the true peak: skip the quiet rest.
        var threshold = peak * 0.7;
        for (var i = half; i + half < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) < threshold && Math.Abs(samples[i + 1]) < threshold) continue;
            for (var p = 0; p < factor - 1; p++)
            {
                double v = 0;
                for (var k = 0; k < 2 * half; k++) v += samples[i - half + 1 + k] * kernel[p, k];
                if (Math.Abs(v) > peak) peak = Math.Abs(v);
            }
        }
        return 20 * Math.Log10(Math.Max(peak, 1e-10));
    }
}
