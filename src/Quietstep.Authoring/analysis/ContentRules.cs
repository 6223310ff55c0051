namespace Quietstep.Music.Authoring.Analysis;

/// <summary>
/// What makes a catalogue playable and its audio clean: songs of one pack tell apart by tempo or
/// groove, every song and sound at one loudness with headroom, no clicks, no holes, loops that join.
/// </summary>
public static class ContentRules
{
    public const double TargetLufs = -16;
    public const double LufsTolerance = 1;
    public const double MaxTruePeak = -1;
    public const double MinTempoGap = 0.08;
    /// <summary>Songs whose grooves are at most this alike move people differently.</summary>
    public const double MaxGrooveSimilarity = 0.75;
    public const double MaxHoleSeconds = 0.2;
    public const double MaxEdgeSample = 0.002;
    public const double MinSongSeconds = 120;
    /// <summary>No stretch of the dance may drop this far under the song's loudness (a breakdown would).</summary>
    public const double MaxDanceDip = 6;

    /// <summary>True when the two songs can be told apart by watching people dance.</summary>
    public static bool AreDistinct(SongAnalysis a, SongAnalysis b) =>
        TempoEstimator.Gap(a.Tempo, b.Tempo) >= MinTempoGap || a.GrooveSimilarity(b) <= MaxGrooveSimilarity;

    /// <summary>Every broken rule of one pack's songs, each naming the song and the figure.</summary>
    public static List<string> CheckPack(string packId, IReadOnlyList<SongAnalysis> songs)
    {
        var failures = new List<string>();
        foreach (var s in songs)
        {
            failures.AddRange(CheckLevel(packId + "/" + s.Name, s, TargetLufs));
            failures.AddRange(CheckEdges(packId + "/" + s.Name, s));
            if (s.LongestHole > MaxHoleSeconds) failures.Add(packId + "/" + s.Name + ": silent for " + F(s.LongestHole) + " s (at most " + F(MaxHoleSeconds) + ")");
            if (s.DeepestDip > MaxDanceDip) failures.Add(packId + "/" + s.Name + ": a stretch of the first " + SongAnalysis.DanceSeconds + " s is " + F(s.DeepestDip) + " LU quieter than the song (at most " + F(MaxDanceDip) + ")");
            if (s.Seconds < MinSongSeconds) failures.Add(packId + "/" + s.Name + ": lasts " + F(s.Seconds) + " s (at least " + MinSongSeconds + ")");
        }
        for (var i = 0; i < songs.Count; i++)
            for (var j = i + 1; j < songs.Count; j++)
                if (!AreDistinct(songs[i], songs[j]))
                    failures.Add(packId + ": '" + songs[i].Name + "' (" + F(songs[i].Tempo) + " BPM) and '" + songs[j].Name + "' (" + F(songs[j].Tempo)
                        + " BPM) are " + F(100 * TempoEstimator.Gap(songs[i].Tempo, songs[j].Tempo)) + " % apart in tempo (at least " + F(100 * MinTempoGap)
                        + ") and " + F(songs[i].GrooveSimilarity(songs[j])) + " alike in groove (at most " + F(MaxGrooveSimilarity) + ")");
        return failures;
    }

    public static IEnumerable<string> CheckLevel(string name, SongAnalysis s, double target)
    {
        if (Math.Abs(s.Lufs - target) > LufsTolerance) yield return name + ": " + F(s.Lufs) + " LUFS (" + F(target) + " ± " + F(LufsTolerance) + ")";
        if (s.TruePeak > MaxTruePeak) yield return name + ": true peak " + F(s.TruePeak) + " dBFS (at most " + F(MaxTruePeak) + ")";
    }

    public static IEnumerable<string> CheckEdges(string name, SongAnalysis s)
    {
        if (Math.Abs(s.FirstSample) > MaxEdgeSample) yield return name + ": starts on sample " + F(s.FirstSample, "0.0000") + " (a click; at most " + MaxEdgeSample + ")";
        if (Math.Abs(s.LastSample) > MaxEdgeSample) yield return name + ": ends on sample " + F(s.LastSample, "0.0000") + " (a click; at most " + MaxEdgeSample + ")";
    }

    /// <summary>A menu or lobby loop: a whole number of bars at its tempo, joining without a click or a dip.</summary>
    public static IEnumerable<string> CheckLoop(string name, SongAnalysis s, double bpm)
    {
        var bars = s.Seconds * bpm / 240;
        if (Math.Abs(bars - Math.Round(bars)) > 0.01) yield return name + ": " + F(bars, "0.000") + " bars long at " + F(bpm) + " BPM (a whole number)";
        if (TempoEstimator.Gap(s.Tempo, bpm) > 0.02) yield return name + ": measures " + F(s.Tempo) + " BPM, made at " + F(bpm);
        if (s.JoinStep > 1) yield return name + ": jumps " + F(s.JoinStep) + " times its largest inner step where the loop joins (a click)";
        if (s.JoinDip > 3) yield return name + ": " + F(s.JoinDip) + " dB quieter around the join";
    }

    /// <summary>
    /// The chance that a round of `groups` songs drawn evenly from the pack holds two songs that
    /// cannot be told apart.
    /// </summary>
    public static double ChanceOfLookalikes(IReadOnlyList<SongAnalysis> songs, int groups)
    {
        var n = songs.Count;
        if (n < groups) return 0;
        var clash = new bool[n, n];
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
                clash[i, j] = clash[j, i] = !AreDistinct(songs[i], songs[j]);
        long all = 0, bad = 0;
        var pick = new int[groups];
        void Walk(int depth, int from)
        {
            if (depth == groups)
            {
                all++;
                for (var a = 0; a < groups; a++)
                    for (var b = a + 1; b < groups; b++)
                        if (clash[pick[a], pick[b]]) { bad++; return; }
                return;
            }
            for (var k = from; k < n; k++) { pick[depth] = k; Walk(depth + 1, k + 1); }
        }
        Walk(0, 0);
        return all == 0 ? 0 : bad / (double)all;
    }

    static string F(double v, string format = "0.00") => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
}
