namespace Quietstep.Music.Authoring.Analysis;

/// <summary>
/// Tempo from the autocorrelation of the onset envelope: the beat period whose multiples line up
/// best with the music's own repeats, with a mild preference for moderate tempos.
/// </summary>
public static class TempoEstimator
{
    public const double Slowest = 60, Fastest = 200;

    public static double Estimate(OnsetEnvelope onsets)
    {
        var o = onsets.Sum();
        var mean = o.Average();
        var centred = o.Select(v => (double)v - mean).ToArray();
        var fps = OnsetEnvelope.FramesPerSecond;
        var maxLag = (int)Math.Ceiling(fps * 60 / Slowest * 8) + 2;
        var r = new double[Math.Min(maxLag, centred.Length - 1)];
        for (var lag = 1; lag < r.Length; lag++)
        {
            double sum = 0;
            for (var i = lag; i < centred.Length; i++) sum += centred[i] * centred[i - lag];
            r[lag] = sum / (centred.Length - lag);
        }
        double bestBpm = 120, bestScore = double.NegativeInfinity;
        for (var bpm = Slowest; bpm <= Fastest; bpm += 0.02)
        {
            var score = Score(r, fps * 60 / bpm);
            // A soft preference for moderate tempos settles the choice between a tempo and its half or double.
            var octaves = Math.Log2(bpm / 115);
            score *= Math.Exp(-0.5 * octaves * octaves / 4);
            if (score > bestScore) { bestScore = score; bestBpm = bpm; }
        }
        return Math.Round(bestBpm, 2);
    }

    static double Score(double[] r, double period)
    {
        double score = 0;
        var terms = 0;
        // The sixteenth, the half beat, the beat and its next three multiples, then the bar and two bars: a
        // pattern that also repeats every three or six sixteenths still lines up best with its true
        // beat, whose eighths and sixteenths line up too.
        foreach (var k in new[] { 0.25, 0.5, 1, 2, 3, 4, 4, 8 })
        {
            var lag = k * period;
            var i = (int)lag;
            if (i + 1 >= r.Length) break;
            var frac = lag - i;
            score += r[i] * (1 - frac) + r[i + 1] * frac;
            terms++;
        }
        return terms == 0 ? double.NegativeInfinity : score / terms;
    }

    /// <summary>How far apart two tempos are, half and double time counting as the same: 0.08 is 8 %.</summary>
    public static double Gap(double a, double b)
    {
        var octaves = Math.Abs(Math.Log2(a / b));
        octaves -= Math.Floor(octaves);
        return Math.Pow(2, Math.Min(octaves, 1 - octaves)) - 1;
    }
}
