/*
 * Tests the measuring tools behind the content rules on synthetic signals whose right answers can
 * be worked out by hand. Sine gives known levels and peaks, and Beat gives drum patterns of known
 * tempo and groove. The results go straight to LoudnessMeter and TempoEstimator, or through
 * SongAnalysis to ContentRules. The last class measures how much of a synthesizer voice's energy
 * falls outside the harmonics of its note.
 */
using Quietstep.Music.Authoring;
using Quietstep.Music.Authoring.Analysis;

namespace Quietstep.Tests.Music;

public class ContentAnalysisTests
{
    static float[] Sine(int rate, double seconds, double hz, double amplitude, double phase = 0) =>
        Enumerable.Range(0, (int)(rate * seconds)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate + phase))).ToArray();

    /// <summary>Drum hits at the given sixteenth steps of every bar: a low thump, or a high tick for 'h'.</summary>
    static float[] Beat(double bpm, string pattern, double seconds = 30, int rate = 22050)
    {
        var output = new float[(int)(rate * seconds)];
        // Length of a sixteenth in seconds, with four to a beat: 0.125 s at 120 BPM.
        var step = 60.0 / bpm / 4;
        for (var n = 0; n * step < seconds; n++)
        {
            var c = pattern[n % pattern.Length];
            if (c == '.') continue;
            // Each start is computed from the step number rather than added up, so rounding to
            // whole samples never drifts away from the tempo.
            var start = (int)(n * step * rate);
            // Any character other than '.', 'h' and 's' gives the low thump.
            var hz = c == 'h' ? 6000 : c == 's' ? 900 : 70;
            // A hit rings for 100 ms and is cut at the end of the clip. At 174 BPM a step lasts
            // only 86 ms, so hits on neighbouring steps would overlap, which is why they are added
            // to the output.
            for (var i = 0; i < rate / 10 && start + i < output.Length; i++)
                output[start + i] += (float)(0.5 * Math.Exp(-i / (rate * 0.02)) * Math.Sin(2 * Math.PI * hz * i / rate));
        }
        return output;
    }

    [Theory]
    [InlineData(48000, 1.0, -3.01)]   // a full-scale sine reads 3 dB under full scale
    [InlineData(44100, 0.1, -23.01)]
    [InlineData(22050, 0.5, -9.03)]
    public void LoudnessOfASineMatchesTheStandardsCalibration(int rate, double amplitude, double lufs)
    {
        Assert.Equal(lufs, LoudnessMeter.IntegratedLoudness(Sine(rate, 5, 997, amplitude), rate), 1);
    }

    [Fact]
    public void SilenceAndQuietPassagesAreGatedOut()
    {
        var tone = Sine(44100, 6, 997, 0.1);
        // Averaging all 18 s without gating would read about 4.8 dB low, since only a third is
        // tone. The quiet tail sits near -69 LUFS, just above the -70 absolute gate of BS.1770, so
        // it takes the relative gate to drop it.
        var withSilence = tone.Concat(new float[44100 * 6]).Concat(Sine(44100, 6, 997, 0.0005)).ToArray();
        // Only the blocks that straddle the tone's end may pull it down a little.
        Assert.InRange(LoudnessMeter.IntegratedLoudness(withSilence, 44100) - LoudnessMeter.IntegratedLoudness(tone, 44100), -0.2, 0.01);
    }

    [Fact]
    public void TruePeakFindsThePeakBetweenSamples()
    {
        // A quarter-rate sine sampled 45 degrees off its crests: samples reach 0.707, the wave 1.
        var samples = Sine(44100, 1, 44100 / 4.0, 1, Math.PI / 4);
        Assert.Equal(-3.01, 20 * Math.Log10(samples.Max(Math.Abs)), 1);
        // Compared in whole decibels, which leaves room for the interpolation to miss the crest
        // slightly.
        Assert.Equal(0, LoudnessMeter.TruePeak(samples), 0);
    }

    [Theory]
    [InlineData(90, "x...s...x...s...")]
    [InlineData(128, "x.h.x.h.x.h.x.h.")]
    [InlineData(174, "x.........x.....")]
    [InlineData(100, "x..x..x...x.x...")]
    public void TempoOfADrumPatternIsFoundUpToHalfOrDoubleTime(double bpm, string pattern)
    {
        var measured = TempoEstimator.Estimate(OnsetEnvelope.Of(Beat(bpm, pattern), 22050));
        // Gap folds half and double time together, so a 174 BPM pattern measured at 87 passes;
        // apart from that, the error must stay under 1 %.
        Assert.True(TempoEstimator.Gap(measured, bpm) < 0.01, "measured " + measured + " BPM for " + bpm);
    }

    /// <summary>
    /// The gap is the larger tempo over the smaller, minus one, after doubling or halving brings
    /// them closest. 100 against 190 is compared as 200 against 190, about 0.053, and 141 against
    /// 70 as 141 against 140, about 0.007.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 0)]
    [InlineData(100, 108, 0.08)]
    [InlineData(100, 190, 200 / 190.0 - 1)]
    [InlineData(141, 70, 141 / 140.0 - 1)]
    public void TempoGapCountsHalfAndDoubleTimeAsTheSame(double a, double b, double gap)
    {
        Assert.Equal(gap, TempoEstimator.Gap(a, b), 6);
    }

    [Fact]
    public void GrooveTellsDrumPatternsApartButNotTheSamePatternShifted()
    {
        SongAnalysis Song(string pattern, double bpm = 120) => SongAnalysis.Of(pattern, Beat(bpm, pattern), 22050);
        var fourOnTheFloor = Song("x.h.x.h.x.h.x.h.");
        // The same pattern moved by two sixteenths, so a song that starts on another beat still
        // counts as the same groove.
        var shifted = Song("h.x.h.x.h.x.h.x.");
        var dembow = Song("x..s..x.x..s..s.");
        var halfStep = Song("x.........s.....");
        Assert.True(fourOnTheFloor.GrooveSimilarity(shifted) > 0.9);
        Assert.True(fourOnTheFloor.GrooveSimilarity(dembow) < ContentRules.MaxGrooveSimilarity);
        Assert.True(dembow.GrooveSimilarity(halfStep) < ContentRules.MaxGrooveSimilarity);
        // Both play at 120 BPM, so groove alone sets them apart. The next two share a groove and
        // depend on tempo: 123 is 2.5 % away and too close, 131 is 9 % away and enough.
        Assert.True(ContentRules.AreDistinct(fourOnTheFloor, dembow));
        Assert.False(ContentRules.AreDistinct(fourOnTheFloor, Song("x.h.x.h.x.h.x.h.", 123)));
        Assert.True(ContentRules.AreDistinct(fourOnTheFloor, Song("x.h.x.h.x.h.x.h.", 131)));
    }

    [Fact]
    public void PackCheckNamesTheSongsAndFiguresOfEveryBrokenRuleAndTheChanceOfALookalikeRound()
    {
        var rate = 22050;
        SongAnalysis Song(string name, double bpm) => SongAnalysis.Of(name, Beat(bpm, "x.h.x.h.x.h.x.h.", 121, rate), rate);
        // Neighbouring tempos lie about 10 % apart, except that Twin is 1 % from One. All share
        // one groove, so exactly one pair may clash.
        var songs = new[] { Song("One", 100), Song("Two", 110), Song("Three", 121), Song("Four", 133), Song("Twin", 101) };
        var failures = ContentRules.CheckPack("pack", songs);
        var clash = Assert.Single(failures, f => f.Contains("apart in tempo"));
        Assert.StartsWith("pack: 'One' (100.", clash);
        Assert.Contains("'Twin' (101.", clash);
        Assert.Contains(failures, f => f.StartsWith("pack/One: -") && f.EndsWith(" LUFS (-16.00 ± 1.00)"));
        // Only rounds holding both One and Twin clash: 3 of the 5 ways to pick four.
        Assert.Equal(0.6, ContentRules.ChanceOfLookalikes(songs, 4), 6);
        Assert.Equal(0, ContentRules.ChanceOfLookalikes(songs.Take(4).ToList(), 4));
    }

    [Fact]
    public void HolesEdgesAndLoopJoinsAreMeasured()
    {
        var rate = 22050;
        var tone = Sine(rate, 2, 220, 0.5);
        var holed = tone.Concat(new float[(int)(rate * 0.3)]).Concat(tone).ToArray();
        var s = SongAnalysis.Of("holed", holed, rate);
        // The silence lasts 0.3 s; the range allows for the analysis measuring in short windows.
        Assert.InRange(s.LongestHole, 0.28, 0.31);
        Assert.Equal(0, s.FirstSample);
        // At 220 Hz the tone starts on zero, but its last sample falls just before a zero
        // crossing, at about -0.03.
        Assert.Contains(ContentRules.CheckEdges("holed", s), f => f.StartsWith("holed: ends on sample"));
        // The first and last half second play at a tenth of the level, 20 dB down, so the loop
        // sags where it joins.
        var dipped = SongAnalysis.Of("dip", Enumerable.Range(0, rate * 8).Select(i => (float)(Math.Sin(i * 0.05) * (i < rate / 2 || i > rate * 7.5 ? 0.05 : 0.5))).ToArray(), rate);
        Assert.True(dipped.JoinDip > 15);
        // The last sample is about 0.06 and the first is 0, a jump some twenty times the wave's
        // largest step between samples, 0.003.
        var stepped = SongAnalysis.Of("step", Enumerable.Range(0, rate * 5).Select(i => (float)(0.3 * Math.Sin(i * 0.01))).ToArray(), rate);
        Assert.True(stepped.JoinStep > 10, "a sine cut mid-wave clicks where it loops");
    }
}

public class SynthesizerToneTests
{
    /// <summary>Energy off the note's harmonics against the energy on them, in dB.</summary>
    static double Inharmonic(float[] s, int rate, double hz)
    {
        double Power(double f)
        {
            // Goertzel over the whole clip.
            double w = 2 * Math.Cos(2 * Math.PI * f / rate), a = 0, b = 0;
            foreach (var x in s) { var c = x + w * a - b; b = a; a = c; }
            // Squared magnitude of the spectrum at f, divided by the length. A sine of amplitude 1
            // gives a quarter of the length, which the factor 2 / length below turns into its mean
            // square, 0.5.
            return (a * a + b * b - w * a * b) / s.Length;
        }
        var total = s.Sum(x => (double)x * x) / s.Length;
        // Harmonics up to half the sample rate: 25 of them for 880 Hz at 44.1 kHz. Whatever energy
        // they don't explain counts as inharmonic, and the floor in the next line keeps rounding
        // from handing the logarithm a zero or negative value.
        var harmonic = Enumerable.Range(1, (int)(rate / 2 / hz)).Sum(k => Power(k * hz)) * 2 / s.Length;
        return 10 * Math.Log10(Math.Max(total - harmonic, 1e-12) / harmonic);
    }

    [Theory]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Square)]
    public void SawAndSquareStayClearOfAliasesAtA5(Wave wave)
    {
        var rate = 44100;
        var voice = new Quietstep.Music.Authoring.SongSynthesizer.Voice(rate, wave, 20000, sustain: 0.99);
        var samples = new float[rate];
        voice.Play(880, 0.5, 10);
        voice.Render(samples, 0, samples.Length);
        // Skipping the first 0.1 s leaves out the note's onset. The remaining 39690 samples hold
        // exactly 792 periods of 880 Hz, so the harmonics don't leak into the residue. -30 dB
        // allows a thousandth of the harmonic energy.
        Assert.True(Inharmonic(samples[4410..], rate, 880) < -30, wave + " aliases at " + Inharmonic(samples[4410..], rate, 880) + " dB");
    }
}
