/*
 * Renders a recipe into a float buffer, then has Mastering level it and turn it into 16-bit
 * samples or QOA. For music, RenderMusic walks the song in sixteenth steps: PlayStep starts notes
 * and hits on the instruments of one Band, then Band.Render mixes them into the buffer up to the
 * next step. Instruments keep their phase and decay between steps, so steps must run in order,
 * each triggered before it is rendered. Chords and melodies come from one generator seeded by the
 * recipe, so the order of its draws is part of the song.
 */
namespace Quietstep.Music.Authoring;

/// <summary>
/// Deterministic music from a recipe: a style's drum kit, bass, chords and seeded melodies laid out
/// in arranged sections, or a soundscape for the sound packs; band-limited oscillators, mastered to
/// one loudness. Mono, 16-bit.
/// </summary>
public static class SongSynthesizer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>
    /// Four chords, one a bar, as zero-based degrees of the scale: in major, [0, 5, 3, 4] is I, vi,
    /// IV, V.
    /// </summary>
    static readonly int[][] progressions = [[0, 5, 3, 4], [0, 4, 5, 3], [5, 3, 0, 4], [0, 3, 4, 3], [0, 5, 1, 4], [3, 4, 0, 0], [0, 2, 3, 4], [5, 4, 3, 4]];
    /// <summary>
    /// Semitones above the root for each of the seven degrees.
    /// </summary>
    static readonly int[] major = [0, 2, 4, 5, 7, 9, 11];
    static readonly int[] minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>A song: faded in over 5 ms (the beat starts at once), out over 1.5 s, at the songs' loudness.</summary>
    public static short[] Render(SongRecipe recipe, int sampleRate = DefaultSampleRate) => Master(RenderRaw(recipe, sampleRate), sampleRate, Mastering.CeilingDb);

    /// <summary>The song as QOA, its decoded peak under the ceiling.</summary>
    public static byte[] RenderQoa(SongRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        // Rendered once, outside the lambda, so trying another ceiling repeats only the mastering.
        var raw = RenderRaw(recipe, sampleRate);
        return Mastering.EncodeQoa(ceiling => Master(raw, sampleRate, ceiling), sampleRate);
    }

    static float[] RenderRaw(SongRecipe recipe, int rate) => RenderRaw(recipe, rate, (int)Math.Ceiling(recipe.Seconds * rate));

    static short[] Master(float[] raw, int rate, double ceiling)
    {
        // Level changes the buffer in place, so it gets a copy and raw stays usable for another
        // ceiling.
        var buffer = (float[])raw.Clone();
        Mastering.Level(buffer, rate, Mastering.SongLufs, Mastering.FadeSeconds, 1.5, ceiling);
        return Mastering.ToPcm(buffer);
    }

    /// <summary>
    /// A loop of whole bars that joins seamlessly: a second pass through the same bars, so the
    /// first pass's tails ring into its start, with its own overhang cross-faded into the start.
    /// </summary>
    public static short[] RenderLoop(SongRecipe recipe, int bars, int sampleRate = DefaultSampleRate, double ceiling = Mastering.CeilingDb)
    {
        // A bar is four beats, 240 / bpm seconds: 12 bars at 96 bpm are 30 seconds, or 1,323,000
        // samples at 44100.
        var length = (int)Math.Round(bars * 240 / recipe.Bpm * sampleRate);
        // 20 ms of cross-fade, 882 samples at 44100.
        var overlap = sampleRate / 50;
        // Holds both passes plus the overhang. Music takes its length from the buffer, and
        // loopBars makes the second pass repeat the bars of the first.
        var twice = RenderRaw(recipe with { Seconds = 2 * length / (double)sampleRate + 0.1 }, sampleRate, 2 * length + overlap, loopBars: bars);
        var loop = new float[length];
        for (var i = 0; i < length; i++)
        {
            var v = twice[length + i];
            if (i < overlap)
            {
                var w = i / (float)overlap;
                // Sample 0 is wholly the overhang's first sample, the one that follows the loop's
                // last, so the wrap is continuous; by the end of the overlap only the second pass
                // is left.
                v = v * w + twice[2 * length + i] * (1 - w);
            }
            loop[i] = v;
        }
        // Unlike Level, this is given no fade times; a fade would be heard as a dip at the join.
        Mastering.LevelLoop(loop, sampleRate, Mastering.SongLufs, ceiling);
        return Mastering.ToPcm(loop);
    }

    /// <summary>The loop as QOA, its decoded peak under the ceiling.</summary>
    public static byte[] RenderLoopQoa(SongRecipe recipe, int bars, int sampleRate = DefaultSampleRate) =>
        Mastering.EncodeQoa(ceiling => RenderLoop(recipe, bars, sampleRate, ceiling), sampleRate);

    /// <summary>
    /// A loopBars of 0 asks for the arranged song; a soundscape is not told about it.
    /// </summary>
    static float[] RenderRaw(SongRecipe recipe, int rate, int length, int loopBars = 0)
    {
        var buffer = new float[length];
        if (recipe.IsSoundscape) Soundscape.Render(recipe, buffer, rate);
        else RenderMusic(recipe, buffer, rate, loopBars);
        return buffer;
    }

    /// <summary>
    /// One song's instruments. Each plays one note at a time, so a new hit or note takes over from
    /// the one still sounding, and a chord needs three pad voices.
    /// </summary>
    sealed class Band(int rate, StyleKit kit)
    {
        public readonly Drum Kick = new(rate, DrumKind.Kick), Snare = new(rate, DrumKind.Snare), Hat = new(rate, DrumKind.Hat),
            Perc = new(rate, kit.Rim ? DrumKind.Rim : DrumKind.Clap), Crash = new(rate, DrumKind.Crash), Tom = new(rate, DrumKind.Tom);
        /// <summary>
        /// The numbers are the low-pass cutoff in Hz, then the attack in seconds where it differs
        /// from the default.
        /// </summary>
        public readonly Voice Bass = new(rate, kit.BassWave, 900), Lead = new(rate, kit.LeadWave, 4500), AltLead = new(rate, kit.AltLeadWave, 5000),
            Stab = new(rate, kit.PadWave, 2500, 0.004);
        // Pads hold the chord until the next one, so the music never thins to silence.
        public readonly Voice[] Pad = [new(rate, kit.PadWave, 1800, 0.03, 0.25), new(rate, kit.PadWave, 1800, 0.03, 0.25), new(rate, kit.PadWave, 1800, 0.03, 0.25)];

        /// <summary>
        /// Each instrument adds its sound to the samples from "from" up to, but not including,
        /// "to", so the buffer must start out silent.
        /// </summary>
        public void Render(float[] output, int from, int to)
        {
            Kick.Render(output, from, to); Snare.Render(output, from, to); Hat.Render(output, from, to);
            Perc.Render(output, from, to); Crash.Render(output, from, to); Tom.Render(output, from, to);
            Bass.Render(output, from, to); Lead.Render(output, from, to); AltLead.Render(output, from, to); Stab.Render(output, from, to);
            foreach (var p in Pad) p.Render(output, from, to);
        }
    }

    static void RenderMusic(SongRecipe recipe, float[] output, int rate, int loopBars)
    {
        var random = new SynthRandom(recipe.Seed);
        // One of six variants of the style's kit: seed 101 gives 101 % 6 = 5.
        var variant = (int)(recipe.Seed % 6);
        var kit = StyleKit.Of(recipe.Style, variant);
        var scale = recipe.Minor ? minor : major;
        // Length of a sixteenth note: 0.125 seconds at 120 bpm.
        var stepSeconds = 60.0 / recipe.Bpm / 4;
        // Verse, chorus and bridge progressions, in that order. ToArray makes the draws happen
        // here, before the motifs'; changing either count or the order changes what a seed sounds
        // like.
        var chords = Enumerable.Range(0, 3).Select(_ => progressions[random.Next(progressions.Length)]).ToArray();
        // By index: first verse tune, chorus, bridge, answering verse, breakdown.
        var motifs = Enumerable.Range(0, 5).Select(_ => Motif(random)).ToArray();
        // A loop is one long chorus, so it has no section change that would need a fill or a
        // crash.
        var sections = loopBars > 0
            ? [new Section(0, loopBars, SectionKind.Chorus, 0, 0)]
            : SongArrangement.Of(recipe);
        var band = new Band(rate, kit);
        // The spare steps make up for the truncation; the loop below still stops at the end of the
        // buffer.
        var totalSteps = (int)(output.Length / (double)rate / stepSeconds) + 2;
        var sample = 0;
        for (var step = 0; step < totalSteps && sample < output.Length; step++)
        {
            var bar = step / 16;
            var inBar = step % 16;
            // A loop plays its bars again and again.
            var sectionBar = loopBars > 0 ? bar % loopBars : bar;
            // Sections are in order of their start, so the last one begun holds this bar; a step
            // past the final bar stays in the final section.
            var section = sections.LastOrDefault(s => s.StartBar <= sectionBar) ?? sections[0];
            var barInSection = sectionBar - section.StartBar;
            // The final section has nothing to lead into, so it gets no fill.
            var lastBar = barInSection == section.Bars - 1 && section != sections[^1];
            PlayStep(recipe, kit, scale, chords, motifs, section, barInSection, inBar, lastBar, loopBars > 0, band);

            // Swing is the even step's share of a pair: 0.6 at 0.125-second steps gives 0.15 and
            // 0.1 seconds. Zero means straight time.
            var length = stepSeconds * (kit.Swing > 0 ? (inBar % 2 == 0 ? 2 * kit.Swing : 2 * (1 - kit.Swing)) : 1);
            // Swing lengthens each even sixteenth and shortens the odd one after it; pairs keep time.
            var end = Math.Min(output.Length, (int)Math.Round((inBar % 2 == 0 ? step * stepSeconds + length : (step + 1) * stepSeconds) * rate));
            band.Render(output, sample, end);
            // The end comes from the step number, not from a running sum, so rounding errors don't
            // pile up over a song.
            sample = end;
        }
    }

    /// <summary>
    /// Starts whatever sounds on this one step and writes no samples itself; the caller renders the
    /// band afterwards.
    /// </summary>
    static void PlayStep(SongRecipe recipe, StyleKit kit, int[] scale, int[][] chords, int[][] motifs, Section section,
        int barInSection, int inBar, bool lastBar, bool loop, Band band)
    {
        var kind = section.Kind;
        var root = recipe.RootNote + section.Transpose;
        var progression = chords[kind == SectionKind.Bridge ? 2 : kind is SectionKind.Chorus or SectionKind.Outro ? 1 : 0];
        // The chord changes every bar and the progression comes round every four.
        var degree = progression[barInSection % 4];
        var full = kind is SectionKind.Chorus;
        // Covers the last eight steps of the bar; the snare's pattern gives way to it, and the
        // kick's does for the last four.
        var fill = lastBar && inBar >= 8 && !loop;

        // The kick never stops, so there is a beat to dance to from the first step to the last.
        if (Hit(kit.Kick, inBar) is var kick and > 0 && !(fill && inBar >= 12)) band.Kick.Hit(0.9 * kick);
        else if (kind != SectionKind.Intro && section.Variation % 2 == 1 && inBar == 14 && kind == SectionKind.Verse) band.Kick.Hit(0.5);
        // Gates only the snare's pattern. Kick and hats play in the intro and breakdown too, while
        // percussion and bass rest only in the breakdown.
        var drums = kind is not (SectionKind.Breakdown or SectionKind.Intro);
        if (drums && !fill && Hit(kit.Snare, inBar) is var snare and > 0) band.Snare.Hit(0.5 * snare);
        if (fill)
        {
            // A fill into the next section: snare or toms rising over the last half bar.
            var rise = (inBar - 7) / 8.0;
            // Even variations roll the snare louder on each step. Odd ones play toms that drop in
            // pitch from 0.94 to 0.5, on every second step and then on all of the last four.
            if (section.Variation % 2 == 0) band.Snare.Hit(0.25 + 0.3 * rise);
            else if (inBar % 2 == 0 || inBar >= 12) band.Tom.Tuned(0.6, 1 - rise * 0.5);
        }
        if (Hit(kit.Hat, inBar) is var hat and > 0) band.Hat.Hit((kind == SectionKind.Intro ? 0.13 : 0.17) * hat, 0.03);
        // Must come after the closed hat: both use the same drum, so the open hit replaces the
        // level and decay just set.
        if ((full || kind == SectionKind.Bridge) && Hit(kit.OpenHat, inBar) > 0) band.Hat.Hit(0.2, 0.18);
        if (kind != SectionKind.Breakdown && Hit(kit.Perc, inBar) is var perc and > 0) band.Perc.Hit(0.35 * perc);
        if (barInSection == 0 && inBar == 0 && section.StartBar > 0 && !loop && kind != SectionKind.Breakdown) band.Crash.Hit(0.3);

        var chordRoot = root + scale[degree % 7];
        if (kind != SectionKind.Breakdown && Hit(kit.Bass, inBar) > 0)
        {
            // Lifts the off-beat eighths, steps 2, 6, 10 and 14, by an octave.
            var octaveUp = kit.OctaveBass && inBar % 4 == 2 ? 12 : 0;
            // A pattern of three full hits or fewer holds its notes for seven sixteenths to fill
            // the gaps; a busier one keeps them short.
            var sustain = kit.Bass.Count(c => c == 'x') <= 3 ? 7 : 1.6;
            band.Bass.Play(Frequency(chordRoot - 12 * kit.BassOctave + octaveUp), 0.42, 60 / recipe.Bpm / 4 * sustain);
        }
        // Stacks every second scale degree into a triad. Degree 5 gives 5, 7 and 9, and the last
        // two wrap into the next octave.
        if (inBar == 0)
            for (var i = 0; i < 3; i++)
                band.Pad[i].Play(Frequency(root + 12 + Degree(scale, degree + 2 * i)), full ? 0.06 : kind == SectionKind.Breakdown ? 0.1 : 0.075, 60 / recipe.Bpm * 3.8);
        if (kind is SectionKind.Verse or SectionKind.Bridge && Hit(kit.Stabs, inBar) > 0)
            band.Stab.Play(Frequency(root + 12 + Degree(scale, degree + 2)), 0.12, 60 / recipe.Bpm / 4 * 1.2);

        // Melody: the verse's tune, the chorus's, the bridge's; a later verse answers the first one higher.
        var motifIndex = kind switch
        {
            SectionKind.Verse => section.Variation % 2 == 0 ? 0 : 3,
            SectionKind.Chorus or SectionKind.Outro => 1,
            SectionKind.Bridge => 2,
            SectionKind.Breakdown => 4,
            _ => -1,
        };
        if (motifIndex < 0 || (kind == SectionKind.Intro)) return;
        var motif = motifs[motifIndex];
        // Motifs span two bars: even bars of the section read the first 16 steps, odd bars the
        // rest.
        var note = motif[(barInSection % 2) * 16 + inBar];
        // Every fourth bar the phrase ends differently, so no two bars in a row of four repeat.
        if (barInSection % 4 == 3 && inBar >= 8) note = note >= 0 ? note + 2 : -1;
        var lead = full && section.Variation % 2 == 1 ? band.AltLead : band.Lead;
        if (kit.Arpeggio && kind != SectionKind.Breakdown)
        {
            // Cycles through the three chord notes, starting over each bar, with the second four
            // of every eight steps an octave up.
            var pitch = root + 12 + Degree(scale, degree + 2 * (inBar % 3)) + (inBar % 8 >= 4 ? 12 : 0);
            lead.Play(Frequency(pitch), 0.16, 60 / recipe.Bpm / 4 * 0.9);
        }
        else if (note >= 0 && (Hit(kit.Lead, inBar) > 0 || inBar % 4 == 0))
            lead.Play(Frequency(root + 12 + Degree(scale, degree + note)), 0.2, 60 / recipe.Bpm / 4 * 1.8);
        // A quiet broken chord two octaves up, on the eighths. Variation 0 passes the test, so
        // loops have it unless the kit plays arpeggios.
        if (full && kit.Arpeggio == false && inBar % 2 == 0 && section.Variation % 3 == 0)
            band.AltLead.Play(Frequency(root + 24 + Degree(scale, degree + 2 * (inBar / 2 % 3))), 0.06, 60 / recipe.Bpm / 4);
    }

    /// <summary>
    /// Turns a pattern character into a strength: full, ghost note or nothing. Patterns need 16
    /// characters, or the index throws.
    /// </summary>
    static double Hit(string pattern, int step) => pattern[step] switch { 'x' => 1, 'g' => 0.35, _ => 0 };

    /// <summary>Two bars of melody: scale steps above the chord root, -1 for rests.</summary>
    static int[] Motif(SynthRandom random)
    {
        var motif = new int[32];
        var current = random.Next(5);
        for (var i = 0; i < 32; i++)
        {
            // A rest leaves current alone, so the tune resumes near its last note. It also skips
            // the second draw, so changing the 40 percent alters everything drawn afterwards.
            if (random.Next(100) < 40) { motif[i] = -1; continue; }
            // Moves at most two scale steps either way and stays within 0 to 9, which keeps the
            // tune singable and its degrees non-negative.
            current = Math.Clamp(current + random.Next(5) - 2, 0, 9);
            motif[i] = current;
        }
        return motif;
    }

    /// <summary>
    /// Semitones for a degree that may run past the octave: 9 in major is scale[2] + 12 = 16. A
    /// degree of -1 would index outside the scale.
    /// </summary>
    static int Degree(int[] scale, int degree) => scale[degree % 7] + 12 * (degree / 7);

    /// <summary>
    /// Equal temperament from A4: note 69 is 440 Hz, and 57, an octave lower, is 220 Hz.
    /// </summary>
    internal static double Frequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// A pitched voice: a band-limited wave (saw and square corrected at each jump, PolyBLEP) under
    /// a short attack and an exponential decay, through a gentle low-pass.
    /// </summary>
    internal sealed class Voice(int rate, Wave wave, double cutoff, double attackSeconds = 0.002, double sustain = 0.001)
    {
        /// <summary>
        /// Coefficient of a one-pole filter, the share of the gap closed each sample: about 0.23
        /// for 1800 Hz at 44100.
        /// </summary>
        readonly double lowPass = 1 - Math.Exp(-2 * Math.PI * cutoff / rate);
        /// <summary>
        /// At least one sample, because Render divides by it.
        /// </summary>
        readonly int attackLength = Math.Max(1, (int)(attackSeconds * rate));
        double phase, step, level, amplitude, decay, modPhase, filtered, attackFrom;
        int attack;

        /// <summary>
        /// Leaves phase and filter running and starts the attack from the present amplitude, so a
        /// new note cuts in without a click.
        /// </summary>
        public void Play(double frequency, double peak, double seconds)
        {
            step = frequency / rate;
            level = peak;
            attackFrom = amplitude;
            attack = attackLength;
            // Per-sample factor that brings the peak down to the "sustain" fraction after the
            // given seconds: a thousandth by default, a quarter for pads.
            decay = Math.Pow(sustain, 1.0 / Math.Max(1, seconds * rate));
        }

        public void Render(float[] output, int from, int to)
        {
            // Skips a silent voice. The attack test matters because a new note on a quiet voice
            // still has an amplitude near 0.
            if (amplitude < 1e-5 && attack == 0 && Math.Abs(filtered) < 1e-6) return;
            double p = phase, a = amplitude, m = modPhase, y = filtered, dt = step;
            for (var i = from; i < to; i++)
            {
                if (attack > 0)
                {
                    attack--;
                    // Runs in a line from the old amplitude and lands exactly on level when attack
                    // reaches 0.
                    a = level + (attackFrom - level) * attack / attackLength;
                }
                else a *= decay;
                p += dt;
                // One subtraction is enough only while the frequency stays below the sample rate.
                if (p >= 1) p -= 1;
                double v;
                switch (wave)
                {
                    case Wave.Sine: v = Math.Sin(2 * Math.PI * p); break;
                    case Wave.Triangle: v = 4 * Math.Abs(p - 0.5) - 1; break;
                    case Wave.Square:
                        // A square jumps up at phase 0 and down at 0.5, so one correction is added
                        // and one, shifted by half a cycle, is subtracted.
                        v = (p < 0.5 ? 1 : -1) + Blep(p, dt) - Blep((p + 0.5) % 1, dt);
                        v *= 0.6;
                        break;
                    // The saw falls at phase 0, so its correction is subtracted.
                    case Wave.Saw: v = (2 * p - 1 - Blep(p, dt)) * 0.7; break;
                    default:
                        // Frequency modulation by a sine at 3.5 times the pitch. Its depth follows
                        // the amplitude, so the tone grows purer as the note decays.
                        m += dt * 3.5;
                        if (m >= 1) m -= 1;
                        v = Math.Sin(2 * Math.PI * p + 2 * a * Math.Sin(2 * Math.PI * m));
                        break;
                }
                // The filter comes after the envelope, so its output can outlast the note, which
                // is why Render also checks filtered before skipping.
                y += (v * a - y) * lowPass;
                output[i] += (float)y;
            }
            phase = p;
            amplitude = a;
            modPhase = m;
            filtered = y;
        }

        /// <summary>The correction that rounds off a jump of the wave at phase 0.</summary>
        static double Blep(double t, double dt)
        {
            // Acts only within one sample either side of the jump, running from -1 back to 0 after
            // it and from 0 to 1 before it.
            if (t < dt) { t /= dt; return t + t - t * t - 1; }
            if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
            return 0;
        }
    }

    /// <summary>
    /// The order matters: each kind's number seeds that drum's noise.
    /// </summary>
    enum DrumKind { Kick, Snare, Hat, Clap, Rim, Crash, Tom }

    sealed class Drum(int rate, DrumKind kind)
    {
        readonly SynthRandom noise = new((uint)((int)kind * 7919 + 13));
        double amplitude, decay, phase, pitch, basePitch, previousNoise, band1, band2, age;

        public void Hit(double level) => Tuned(level, 1);

        /// <summary>A hit whose pitch is scaled (toms of a fill).</summary>
        public void Tuned(double level, double pitchScale)
        {
            // Jumps straight to the level with no attack, unlike a voice, which gives the drum its
            // hard edge.
            amplitude = level;
            var seconds = kind switch { DrumKind.Kick => 0.35, DrumKind.Snare => 0.18, DrumKind.Clap => 0.15, DrumKind.Rim => 0.05, DrumKind.Crash => 1.4, DrumKind.Tom => 0.3, _ => 0.05 };
            // The hit falls to a thousandth of its level, 60 dB down, after the given seconds.
            decay = Math.Pow(0.001, 1.0 / (seconds * rate));
            pitch = kind switch { DrumKind.Kick => 160, DrumKind.Tom => 260 * pitchScale, DrumKind.Rim => 1700, _ => 190 };
            // Where the glide ends, for kick and tom only: the kick falls from 160 towards 48 Hz.
            basePitch = kind == DrumKind.Tom ? 110 * pitchScale : 48;
            age = 0;
        }

        /// <summary>A hit with its own length (closed and open hats).</summary>
        public void Hit(double level, double seconds)
        {
            Hit(level);
            // Must follow Hit, which sets the kind's usual decay.
            decay = Math.Pow(0.001, 1.0 / (seconds * rate));
        }

        public void Render(float[] output, int from, int to)
        {
            if (amplitude < 1e-5) return;
            double a = amplitude, p = phase, f = pitch, previous = previousNoise, b1 = band1, b2 = band2, t = age;
            // The glide is set per sample at 44100 and rescaled, so it takes the same time at
            // other rates.
            var glide = Math.Pow(0.9992, 44100.0 / rate);
            for (var i = from; i < to; i++)
            {
                double v;
                var n = noise.NextSigned();
                switch (kind)
                {
                    case DrumKind.Kick:
                    case DrumKind.Tom:
                        // Closes half the gap to basePitch in about 20 ms, which makes the thump.
                        f = basePitch + (f - basePitch) * glide;
                        p += f / rate;
                        // The noise in the first 2 ms adds the click of the beater.
                        v = Math.Sin(2 * Math.PI * p) + (t < 0.002 ? n * 0.3 : 0);
                        break;
                    case DrumKind.Snare:
                        p += f / rate;
                        b1 += (n - b1) * 0.5;
                        v = b1 * 0.8 + Math.Sin(2 * Math.PI * p) * 0.4;
                        break;
                    case DrumKind.Clap:
                        // Three quick bursts, then the tail.
                        b1 += (n - b1) * 0.4;
                        // Each 10 ms of the first 30 is loud for 5 ms and soft for 5.
                        var burst = t < 0.03 ? (t * 100 % 1 < 0.5 ? 1 : 0.3) : 1;
                        v = (b1 - b2) * burst;
                        // b2 trails b1 slowly, so taking it away removes the lows and leaves a
                        // band of noise.
                        b2 += (b1 - b2) * 0.05;
                        break;
                    case DrumKind.Rim:
                        p += f / rate;
                        v = Math.Sin(2 * Math.PI * p) * 0.8 + n * 0.2;
                        break;
                    default:
                        // Hats and cymbals: noise with its lows taken out.
                        v = (n - previous) * 0.5;
                        previous = n;
                        break;
                }
                output[i] += (float)(v * a);
                a *= decay;
                t += 1.0 / rate;
            }
            // Stored for the next step's call, so a hit rings on across steps without a break.
            amplitude = a; phase = p; pitch = f; previousNoise = previous; band1 = b1; band2 = b2; age = t;
        }
    }
}
