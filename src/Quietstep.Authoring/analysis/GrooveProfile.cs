namespace Quietstep.Music.Authoring.Analysis;

/// <summary>
/// Where in the bar each band's onsets fall: the onset envelope folded onto one bar of the song's
/// tempo, in 32 steps per band. Songs with the same drum pattern and feel have alike profiles.
/// Compare profiles folded on bars of about the same length (see SongAnalysis.GrooveSimilarity).
/// </summary>
public sealed class GrooveProfile
{
    public const int Steps = 32;
    const double WindowBars = 4;

    readonly double[] values;

    GrooveProfile(double[] values) => this.values = values;

    public static GrooveProfile Of(OnsetEnvelope onsets, double bpm)
    {
        var barFrames = OnsetEnvelope.FramesPerSecond * 240 / bpm;
        var windowFrames = (int)(barFrames * WindowBars);
        // Each window is folded on its own and turned to line up with the first, so a tempo
        // reading a little off smears nothing over a two-minute song.
        double[]? reference = null;
        var total = new double[OnsetEnvelope.Bands * Steps];
        for (var start = 0; start + windowFrames <= onsets.Frames; start += windowFrames)
        {
            var window = new double[OnsetEnvelope.Bands * Steps];
            for (var b = 0; b < OnsetEnvelope.Bands; b++)
                for (var f = start; f < start + windowFrames; f++)
                {
                    var position = (f - start) % barFrames / barFrames * Steps;
                    var step = (int)position;
                    var frac = position - step;
                    window[b * Steps + step % Steps] += onsets.Band[b][f] * (1 - frac);
                    window[b * Steps + (step + 1) % Steps] += onsets.Band[b][f] * frac;
                }
            var shift = reference == null ? 0 : BestShift(reference, window).Shift;
            for (var i = 0; i < total.Length; i++) total[i] += window[Shifted(i, shift)];
            reference ??= (double[])window.Clone();
        }
        return new GrooveProfile(Normalised(total));
    }

    static int Shifted(int index, int shift) => index / Steps * Steps + (index % Steps + shift) % Steps;

    /// <summary>Each band centred and the whole scaled to unit length.</summary>
    static double[] Normalised(double[] v)
    {
        var result = new double[v.Length];
        for (var b = 0; b < OnsetEnvelope.Bands; b++)
        {
            var mean = 0.0;
            for (var s = 0; s < Steps; s++) mean += v[b * Steps + s] / Steps;
            for (var s = 0; s < Steps; s++) result[b * Steps + s] = v[b * Steps + s] - mean;
        }
        var length = Math.Sqrt(result.Sum(x => x * x));
        if (length > 0) for (var i = 0; i < result.Length; i++) result[i] /= length;
        return result;
    }

    static (int Shift, double Score) BestShift(double[] a, double[] b)
    {
        var best = (Shift: 0, Score: double.NegativeInfinity);
        for (var shift = 0; shift < Steps; shift++)
        {
            double score = 0;
            for (var i = 0; i < a.Length; i++) score += a[i] * b[Shifted(i, shift)];
            if (score > best.Score) best = (shift, score);
        }
        return best;
    }

    /// <summary>1 for the same pattern, near 0 for unrelated ones; the best over every offset in the bar.</summary>
    public double Similarity(GrooveProfile other) => BestShift(values, other.values).Score;
}
