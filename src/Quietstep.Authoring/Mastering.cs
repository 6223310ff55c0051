using Quietstep.Music.Authoring.Analysis;

namespace Quietstep.Music.Authoring;

/// <summary>
/// Brings audio to one integrated loudness under a true-peak ceiling: a gain, then a look-ahead
/// peak limiter, repeated until both hold; short fades at the ends so nothing clicks.
/// </summary>
public static class Mastering
{
    public const double SongLufs = -16;
    /// <summary>Below the -1 dBFS the check allows, so the 16-bit encoding's error stays under it.</summary>
    public const double CeilingDb = -1.6;
    public const double FadeSeconds = 0.005;

    /// <summary>Levels the samples in place; the fades are the edges' lengths in seconds (0 for none).</summary>
    public static void Level(float[] samples, int rate, double targetLufs, double fadeIn = FadeSeconds, double fadeOut = FadeSeconds, double ceilingDb = CeilingDb) =>
        Level([samples], rate, targetLufs, fadeIn, fadeOut, ceilingDb);

    /// <summary>Levels channels of equal length together: one loudness over all, one gain for all.</summary>
    public static void Level(float[][] channels, int rate, double targetLufs, double fadeIn = FadeSeconds, double fadeOut = FadeSeconds, double ceilingDb = CeilingDb)
    {
        if (channels.Length == 0 || channels[0].Length == 0) return;
        foreach (var c in channels) Fade(c, rate, fadeIn, fadeOut);
        var ceiling = Math.Pow(10, ceilingDb / 20);
        var lufs = LoudnessMeter.IntegratedLoudness(channels, rate);
        for (var pass = 0; pass < 8 && !double.IsNegativeInfinity(lufs); pass++)
        {
            var gain = (float)Math.Pow(10, (targetLufs - lufs) / 20);
            foreach (var c in channels)
                for (var i = 0; i < c.Length; i++) c[i] *= gain;
            Limit(channels, rate, ceiling);
            lufs = LoudnessMeter.IntegratedLoudness(channels, rate);
            if (Math.Abs(lufs - targetLufs) < 0.2) return;
        }
    }

    /// <summary>
    /// Loops keep their ends as they are (a fade would put a dip into the join) and are levelled as
    /// if played round: with their end before and their start after, so the limiter's gain at the
    /// end runs on into the start.
    /// </summary>
    public static void LevelLoop(float[] samples, int rate, double targetLufs, double ceilingDb = CeilingDb)
    {
        var margin = Math.Min(samples.Length, rate / 2);
        var round = new float[samples.Length + 2 * margin];
        Array.Copy(samples, samples.Length - margin, round, 0, margin);
        Array.Copy(samples, 0, round, margin, samples.Length);
        Array.Copy(samples, 0, round, margin + samples.Length, margin);
        Level(round, rate, targetLufs, 0, 0, ceilingDb);
        Array.Copy(round, margin, samples, 0, samples.Length);
    }

    static void Fade(float[] s, int rate, double fadeIn, double fadeOut)
    {
        // Squared ramps: the first and last few samples are near zero, which the encoder keeps.
        var inLength = Math.Min(s.Length, (int)(fadeIn * rate));
        for (var i = 0; i < inLength; i++) s[i] *= (float)Math.Pow(i / (double)inLength, 2);
        var outLength = Math.Min(s.Length, (int)(fadeOut * rate));
        for (var i = 0; i < outLength; i++) s[s.Length - 1 - i] *= (float)Math.Pow(i / (double)outLength, 2);
    }

    /// <summary>
    /// Gain that dips ahead of each peak over a few milliseconds and recovers over 80 ms: the
    /// smallest gain needed anywhere in a window, averaged, so it reaches its floor by the peak.
    /// </summary>
    static void Limit(float[][] channels, int rate, double ceiling)
    {
        var look = Math.Max(1, (int)(0.003 * rate));
        var n = channels[0].Length;
        // One gain for every channel, set by the loudest of them.
        var peaks = LoudnessMeter.PeaksBetweenSamples(channels[0], ceiling * 0.6);
        foreach (var c in channels.Skip(1))
        {
            var more = LoudnessMeter.PeaksBetweenSamples(c, ceiling * 0.6);
            for (var i = 0; i < n; i++) peaks[i] = Math.Max(peaks[i], more[i]);
        }
        var need = new double[n];
        for (var i = 0; i < n; i++) need[i] = peaks[i] > ceiling ? ceiling / peaks[i] : 1;
        var minimum = SlidingMinimum(need, look);
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++) prefix[i + 1] = prefix[i] + minimum[i];
        var release = 1 - Math.Exp(-1 / (0.08 * rate));
        var gain = 1.0;
        for (var i = 0; i < n; i++)
        {
            int from = Math.Max(0, i - look), to = Math.Min(n, i + look + 1);
            var smooth = (prefix[to] - prefix[from]) / (to - from);
            gain = Math.Min(smooth, gain + (1 - gain) * release);
            foreach (var c in channels) c[i] = (float)(c[i] * gain);
        }
    }

    /// <summary>The minimum of each window [i - radius, i + radius], in one pass with a monotonic queue.</summary>
    static double[] SlidingMinimum(double[] v, int radius)
    {
        var n = v.Length;
        var result = new double[n];
        var queue = new int[n];
        int head = 0, tail = 0, next = 0;
        for (var i = 0; i < n; i++)
        {
            var last = Math.Min(n - 1, i + radius);
            for (; next <= last; next++)
            {
                while (tail > head && v[queue[tail - 1]] >= v[next]) tail--;
                queue[tail++] = next;
            }
            while (queue[head] < i - radius) head++;
            result[i] = v[queue[head]];
        }
        return result;
    }

    /// <summary>
    /// QOA of the mastered audio whose decoded true peak stays under the check's ceiling. The
    /// encoder's error is largest at transients, so when a file overshoots the audio is levelled
    /// again under a lower ceiling and encoded again.
    /// </summary>
    public static byte[] EncodeQoa(Func<double, short[]> master, int rate, int channels = 1)
    {
        var ceiling = CeilingDb;
        for (var attempt = 0; ; attempt++)
        {
            var encoded = QoaEncoder.Encode(master(ceiling), channels, rate);
            var decoded = ToFloat(Quietstep.Platform.QoaFormat.Decode(encoded)!);
            var peak = Enumerable.Range(0, channels).Max(c => LoudnessMeter.TruePeak(decoded.Where((_, i) => i % channels == c).ToArray()));
            if (peak <= MaxEncodedPeak || attempt == 3) return encoded;
            ceiling -= peak - MaxEncodedPeak + 0.2;
        }
    }

    /// <summary>The check allows -1 dBFS; a little under it leaves room for rounding.</summary>
    public const double MaxEncodedPeak = -1.05;

    public static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767), short.MinValue, short.MaxValue);
        return pcm;
    }

    public static float[] ToFloat(short[] pcm)
    {
        var samples = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / 32768f;
        return samples;
    }
}
