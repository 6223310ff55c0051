using System.Numerics;

namespace Quietstep.Bench.Listening;

/// <summary>
/// How far apart phones play the same music, from one recording that holds each phone on its own
/// channel: within each dance, short windows of every pair of channels are cross-correlated and
/// the peak (to a fraction of a sample) is the pair's offset there.
/// </summary>
public static class MusicOffsets
{
    /// <summary>One pair's offset in one window: how much later phone B plays than phone A.</summary>
    public readonly record struct Offset(int Dance, double WindowStartSeconds, int PhoneA, int PhoneB, double Ms, double Correlation);

    public static readonly TimeSpan Window = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan Hop = TimeSpan.FromSeconds(0.5);

    /// <summary>A window is left out when another peak at least this far from the best one reaches this share of it.</summary>
    public static readonly (TimeSpan Apart, double Ratio) Ambiguity = (TimeSpan.FromMilliseconds(1), 0.9);

    /// <summary>Offsets looked for: larger ones would be a broken party, not a measurement.</summary>
    public static readonly TimeSpan LargestOffset = TimeSpan.FromMilliseconds(60);

    /// <summary>
    /// Every pair's offset in every window of the dances (start and end as times of the recording
    /// in seconds), where both phones play (not a freeze, not a different song): the normalised
    /// correlation must reach <paramref name="minimumCorrelation"/>, and no other lag may line up
    /// nearly as well.
    /// </summary>
    public static List<Offset> Measure(float[][] channels, int sampleRate, IEnumerable<(double From, double To)> dances, double minimumCorrelation = 0.8)
    {
        var window = (int)(Window.TotalSeconds * sampleRate);
        var hop = (int)(Hop.TotalSeconds * sampleRate);
        var lag = (int)(LargestOffset.TotalSeconds * sampleRate);
        var size = 1;
        while (size < window + 2 * lag) size <<= 1;
        var result = new List<Offset>();
        var danceIndex = 0;
        foreach (var (from, to) in dances)
        {
            danceIndex++;
            for (var start = (int)(from * sampleRate); start + window <= (int)(to * sampleRate); start += hop)
            {
                if (start - lag < 0 || start + window + lag > channels[0].Length) continue;
                var plain = new Complex[channels.Length][];
                var wide = new Complex[channels.Length][];
                var energy = new double[channels.Length];
                for (var c = 0; c < channels.Length; c++)
                {
                    plain[c] = Spectrum(channels[c], start, window, 0, size);
                    wide[c] = Spectrum(channels[c], start - lag, window + 2 * lag, 0, size);
                    for (var i = 0; i < window; i++) energy[c] += channels[c][start + i] * (double)channels[c][start + i];
                }
                for (var a = 0; a < channels.Length; a++)
                for (var b = a + 1; b < channels.Length; b++)
                {
                    if (energy[a] < 1e-6 * window || energy[b] < 1e-6 * window) continue;
                    var product = new Complex[size];
                    for (var i = 0; i < size; i++) product[i] = Complex.Conjugate(plain[a][i]) * wide[b][i];
                    Transform(product, inverse: true);
                    // product[k] = sum over t of a[t] * b[t + k - lag], for k from 0 to 2 * lag.
                    var best = 0;
                    for (var k = 1; k <= 2 * lag; k++)
                        if (product[k].Real > product[best].Real) best = k;
                    var peak = product[best].Real;
                    // Phone B's energy where it lines up with A, so that the correlation is at most 1.
                    var shifted = 0.0;
                    for (var i = 0; i < window; i++)
                    {
                        var v = channels[b][start + i + best - lag];
                        shifted += v * (double)v;
                    }
                    var correlation = shifted > 0 ? peak / Math.Sqrt(energy[a] * shifted) : 0;
                    if (correlation < minimumCorrelation || best == 0 || best == 2 * lag) continue;
                    // Music that repeats itself within the lags looked at (a held note, a drone) lines
                    // up almost as well one period off: such a window does not say which lag is true.
                    var apart = (int)(Ambiguity.Apart.TotalSeconds * sampleRate);
                    var rival = double.MinValue;
                    for (var k = 1; k < 2 * lag; k++)
                        if (Math.Abs(k - best) > apart && product[k].Real >= product[k - 1].Real && product[k].Real >= product[k + 1].Real)
                            rival = Math.Max(rival, product[k].Real);
                    if (rival >= Ambiguity.Ratio * peak) continue;
                    // A parabola through the peak and its neighbours puts it between samples.
                    double left = product[best - 1].Real, right = product[best + 1].Real;
                    var curve = left - 2 * peak + right;
                    var fraction = curve < 0 ? 0.5 * (left - right) / curve : 0;
                    var ms = (best - lag + fraction) * 1000.0 / sampleRate;
                    result.Add(new Offset(danceIndex, start / (double)sampleRate, a, b, ms, correlation));
                }
            }
        }
        return result;
    }

    static Complex[] Spectrum(float[] samples, int from, int count, int at, int size)
    {
        var data = new Complex[size];
        for (var i = 0; i < count; i++) data[at + i] = samples[from + i];
        Transform(data, inverse: false);
        return data;
    }

    /// <summary>In-place radix-2 fast Fourier transform; the inverse is scaled by 1/N.</summary>
    static void Transform(Complex[] data, bool inverse)
    {
        var n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (data[i], data[j]) = (data[j], data[i]);
        }
        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = 2 * Math.PI / length * (inverse ? 1 : -1);
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    var u = data[i + k];
                    var v = data[i + k + length / 2] * w;
                    data[i + k] = u + v;
                    data[i + k + length / 2] = u - v;
                    w *= step;
                }
            }
        }
        if (inverse)
            for (var i = 0; i < n; i++) data[i] /= n;
    }

    public static double Percentile(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Count) - 1))];
}
