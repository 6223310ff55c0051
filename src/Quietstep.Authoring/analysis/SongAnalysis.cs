namespace Quietstep.Music.Authoring.Analysis;

/// <summary>What the content check measures in one song or clip.</summary>
public sealed record SongAnalysis(
    string Name, double Seconds, double Tempo, GrooveProfile Groove, double Lufs, double TruePeak,
    double FirstSample, double LastSample, double LongestHole, double JoinStep, double JoinDip)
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
        return new SongAnalysis(name, samples.Length / (double)rate, tempo,
            GrooveProfile.Of(onsets, tempo > 0 ? tempo : 120),
            LoudnessMeter.IntegratedLoudness(samples, rate), LoudnessMeter.TruePeak(samples),
            samples.Length > 0 ? samples[0] : 0, samples.Length > 0 ? samples[^1] : 0,
            LongestSilence(samples, rate), JoinStepOf(samples), JoinDipOf(samples, rate));
    }

    /// <summary>Length in beats at the measured tempo.</summary>
    public double Beats => Seconds * Tempo / 60;

    static double LongestSilence(float[] samples, int rate)
    {
        var window = rate / 100;
        var threshold = Math.Pow(10, SilenceDb / 10);
        int run = 0, longest = 0;
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            double sum = 0;
            for (var i = start; i < start + window; i++) sum += samples[i] * samples[i];
            run = sum / window < threshold ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest / 100.0;
    }

    /// <summary>The jump from the last sample to the first, heard when the clip plays in a loop.</summary>
    static double JoinStepOf(float[] s) => s.Length < 2 ? 0 : Math.Abs(s[0] - s[^1]);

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
