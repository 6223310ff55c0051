namespace Quietstep.Music.Authoring.Analysis;

/// <summary>What the content check measures in one song or clip.</summary>
public sealed record SongAnalysis(
    string Name, double Seconds, double Tempo, OnsetEnvelope Onsets, double Lufs, double TruePeak,
    double FirstSample, double LastSample, double LongestHole, double JoinStep, double JoinDip, double DeepestDip)
{
    /// <summary>Quieter than this for 10 ms is silence.</summary>
    public const double SilenceDb = -60;

    public static SongAnalysis Of(string name, short[] pcm, int rate)
    {
        var samples = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / 32768f;
        return Of(name, samples, rate);
    }

    public static SongAnalysis Of(string name, float[] samples, int rate)
    {
        var onsets = OnsetEnvelope.Of(samples, rate);
        var tempo = samples.Length > rate * 4 ? TempoEstimator.Estimate(onsets) : 0;
        return new SongAnalysis(name, samples.Length / (double)rate, tempo > 0 ? tempo : 120, onsets,
            LoudnessMeter.IntegratedLoudness(samples, rate), LoudnessMeter.TruePeak(samples),
            samples.Length > 0 ? samples[0] : 0, samples.Length > 0 ? samples[^1] : 0,
            LongestSilence(samples, rate), JoinStepOf(samples), JoinDipOf(samples, rate), DeepestDipOf(samples, rate));
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<double, GrooveProfile> profiles = new();

    /// <summary>
    /// How alike the two grooves are (1 the same, near 0 unrelated). A tempo can read as its half or
    /// double, so this song folds on a bar of 60 to 120 beats per minute and the other on the bar of
    /// its own reading's half, double or itself that comes closest.
    /// </summary>
    public double GrooveSimilarity(SongAnalysis other)
    {
        var mine = Tempo;
        while (mine < 60) mine *= 2;
        while (mine >= 120) mine /= 2;
        var theirs = other.Tempo;
        while (theirs < mine / Math.Sqrt(2)) theirs *= 2;
        while (theirs >= mine * Math.Sqrt(2)) theirs /= 2;
        return Profile(mine).Similarity(other.Profile(theirs));
    }

    GrooveProfile Profile(double bpm) => profiles.GetOrAdd(bpm, b => GrooveProfile.Of(Onsets, b));

    /// <summary>Length in beats at the measured tempo.</summary>
    public double Beats => Seconds * Tempo / 60;

    /// <summary>The longest silence before the last sound: silence at the start counts, a faded-out end does not.</summary>
    static double LongestSilence(float[] samples, int rate)
    {
        var window = rate / 100;
        var threshold = Math.Pow(10, SilenceDb / 10);
        int run = 0, longest = 0;
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            double sum = 0;
            for (var i = start; i < start + window; i++) sum += samples[i] * samples[i];
            if (sum / window < threshold) run++;
            else
            {
                longest = Math.Max(longest, run);
                run = 0;
            }
        }
        return longest / 100.0;
    }

    /// <summary>The longest dance lasts this long: the music must keep going all through it.</summary>
    public const double DanceSeconds = 75;

    /// <summary>
    /// How far the quietest 3-second stretch of the first 75 seconds falls under the whole song's
    /// loudness, in LU (a breakdown inside the dance shows here).
    /// </summary>
    static double DeepestDipOf(float[] samples, int rate)
    {
        var whole = LoudnessMeter.IntegratedLoudness(samples, rate);
        var end = Math.Min(samples.Length, (int)(DanceSeconds * rate));
        var quietest = double.PositiveInfinity;
        for (var start = 0; start + 3 * rate <= end; start += rate)
            quietest = Math.Min(quietest, LoudnessMeter.IntegratedLoudness(new ReadOnlySpan<float>(samples, start, 3 * rate), rate));
        return double.IsPositiveInfinity(quietest) ? 0 : Math.Max(0, whole - quietest);
    }

    /// <summary>
    /// The jump from the last sample to the first, heard when the clip plays in a loop, as a share
    /// of the largest jump between two samples inside it (above 1 is a click the clip never makes).
    /// </summary>
    static double JoinStepOf(float[] s)
    {
        if (s.Length < 2) return 0;
        double largest = 0;
        for (var i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        return largest == 0 ? 0 : Math.Abs(s[0] - s[^1]) / largest;
    }

    /// <summary>
    /// How much quieter the second around the loop's join is than the loop's typical second, in dB
    /// (0 when it is not quieter).
    /// </summary>
    static double JoinDipOf(float[] s, int rate)
    {
        var half = rate / 2;
        if (s.Length < rate * 4) return 0;
        static double Ms(IEnumerable<float> v) { double sum = 0; var n = 0; foreach (var x in v) { sum += x * x; n++; } return sum / Math.Max(1, n); }
        var join = Ms(s.Skip(s.Length - half).Concat(s.Take(half)));
        var seconds = Enumerable.Range(0, s.Length / rate).Select(k => Ms(new ArraySegment<float>(s, k * rate, rate))).Order().ToList();
        var typical = seconds[seconds.Count / 2];
        return Math.Max(0, 10 * Math.Log10(Math.Max(typical, 1e-12) / Math.Max(join, 1e-12)));
    }
}
