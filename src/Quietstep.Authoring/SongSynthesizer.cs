namespace Quietstep.Music.Authoring;

/// <summary>
/// Deterministic music from a recipe: a drum kit, bass, chords and a seeded melody laid out in
/// eight-bar sections, or a soundscape for the sound packs. Mono, 16-bit.
/// </summary>
public static class SongSynthesizer
{
    public const int DefaultSampleRate = 22050;

    sealed record Kit(string Kick, string Snare, string Hat, string OpenHat, string Bass, string Lead,
        Wave BassWave, Wave LeadWave, Wave PadWave, double Swing, double BassOctave, bool Arpeggio);

    enum Wave { Sine, Triangle, Square, Saw, Bell }

    static Kit KitOf(SongStyle style, int variant) => style switch
    {
        SongStyle.Disco => new Kit("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", "..x...x...x...x.", "x.x.x.x.x.x.x.x.",
            variant % 2 == 0 ? "x..x..x.x.x...x." : "x.x...x.x..x.x..", Wave.Saw, variant % 3 == 0 ? Wave.Square : Wave.Saw, Wave.Saw, 0, 1, false),
        SongStyle.LoFi => new Kit("x.........x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "................", "x.......x.....x.",
            variant % 2 == 0 ? "x.....x...x....." : "..x.....x...x...", Wave.Sine, variant % 3 == 1 ? Wave.Bell : Wave.Triangle, Wave.Triangle, 0.62, 2, false),
        SongStyle.DrumAndBass => new Kit("x.........x.....", "....x.......x...", "x.xxx.x.x.xxx.x.", "......x.......x.", "x.......x.......",
            variant % 2 == 0 ? "x...x...x.x....." : "x.x.....x...x...", Wave.Saw, variant % 3 == 2 ? Wave.Saw : Wave.Square, Wave.Saw, 0, 2, false),
        SongStyle.Chiptune => new Kit("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", "................", "x.x.x.x.x.x.x.x.",
            "xxxxxxxxxxxxxxxx", Wave.Square, Wave.Square, Wave.Square, 0, 1, true),
        SongStyle.Reggaeton => new Kit("x...x...x...x...", "...x..x....x..x.", "x.x.x.x.x.x.x.x.", "................", "x..x..x.x..x..x.",
            variant % 2 == 0 ? "x..x..x...x.x..." : "..x.x..x..x..x..", Wave.Sine, Wave.Triangle, Wave.Saw, 0, 2, false),
        _ => new Kit("x.......x.......", "....x.......x...", "xxxxxxxxxxxxxxxx", "................", "x.......x.......",
            variant % 2 == 0 ? "x...x...x.x.x..." : "x.x.x...x...x...", Wave.Sine, Wave.Bell, Wave.Triangle, 0.55, 2, false),
    };

    static readonly int[][] progressions = [[0, 5, 3, 4], [0, 4, 5, 3], [5, 3, 0, 4], [0, 3, 4, 3], [0, 5, 1, 4], [3, 4, 0, 0], [0, 2, 3, 4], [5, 4, 3, 4]];
    static readonly int[] major = [0, 2, 4, 5, 7, 9, 11];
    static readonly int[] minor = [0, 2, 3, 5, 7, 8, 10];

    public static short[] Render(SongRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        var buffer = new float[(int)Math.Ceiling(recipe.Seconds * sampleRate)];
        if (recipe.IsSoundscape) Soundscape.Render(recipe, buffer, sampleRate);
        else RenderMusic(recipe, buffer, sampleRate);
        return ToPcm(buffer, sampleRate);
    }

    static void RenderMusic(SongRecipe recipe, float[] output, int rate)
    {
        var random = new SynthRandom(recipe.Seed);
        var variant = (int)(recipe.Seed % 6);
        var kit = KitOf(recipe.Style, variant);
        var scale = recipe.Minor ? minor : major;
        var stepSeconds = 60.0 / recipe.Bpm / 4;
        var stepsPerSection = 16 * 8;
        var progressionA = progressions[random.Next(progressions.Length)];
        var progressionB = progressions[random.Next(progressions.Length)];
        var motifs = new[] { Motif(random), Motif(random), Motif(random) };

        var kick = new Drum(rate, 1); var snare = new Drum(rate, 2); var hat = new Drum(rate, 3);
        var bass = new Tone(rate, kit.BassWave); var lead = new Tone(rate, kit.LeadWave);
        var pad = new[] { new Tone(rate, kit.PadWave), new Tone(rate, kit.PadWave), new Tone(rate, kit.PadWave) };
        var totalSteps = (int)(recipe.Seconds / stepSeconds) + 1;
        var sample = 0;
        for (var step = 0; step < totalSteps && sample < output.Length; step++)
        {
            var section = step / stepsPerSection;
            var inBar = step % 16;
            var bar = step / 16;
            var sectionKind = section == 0 ? 0 : (section % 4) switch { 1 => 1, 2 => 2, 3 => 3, _ => 1 };
            var lastSection = (step + stepsPerSection) / stepsPerSection * stepsPerSection * stepSeconds >= recipe.Seconds;
            var progression = sectionKind == 2 ? progressionB : progressionA;
            var degree = progression[bar % 4];
            var chordRoot = recipe.RootNote + scale[degree % 7];

            bool drums = sectionKind != 3, full = sectionKind is 1 or 2 && !lastSection;
            if (drums && kit.Kick[inBar] == 'x') kick.Hit(0.9);
            if (drums && section > 0 && kit.Snare[inBar] == 'x') snare.Hit(0.55);
            if (drums && kit.Hat[inBar] == 'x') hat.Hit(0.18, 0.03);
            if (drums && full && kit.OpenHat[inBar] == 'x') hat.Hit(0.2, 0.18);
            if (section > 0 && kit.Bass[inBar] == 'x')
            {
                var octaveUp = recipe.Style == SongStyle.Disco && inBar % 4 == 2 ? 12 : 0;
                bass.Play(Frequency(chordRoot - 12 * kit.BassOctave + octaveUp), 0.42, stepSeconds * (kit.Bass == "x.......x......." ? 7 : 1.6));
            }
            if (inBar == 0)
                for (var i = 0; i < 3; i++)
                    pad[i].Play(Frequency(recipe.RootNote + 12 + Degree(scale, degree + 2 * i)), full ? 0.07 : 0.1, stepSeconds * 15);
            var motif = motifs[sectionKind == 2 ? 1 : sectionKind == 3 ? 2 : 0];
            var note = motif[(bar % 2) * 16 + inBar];
            var leadPlays = kit.Arpeggio || (note >= 0 && (kit.Lead[inBar] == 'x' || inBar % 4 == 0));
            if ((full || sectionKind == 3) && leadPlays)
            {
                var pitch = kit.Arpeggio
                    ? recipe.RootNote + 12 + Degree(scale, degree + 2 * (inBar % 3)) + (inBar % 8 >= 4 ? 12 : 0)
                    : recipe.RootNote + 12 + Degree(scale, degree + note);
                lead.Play(Frequency(pitch), 0.2, stepSeconds * (kit.Arpeggio ? 0.9 : 1.8));
            }

            // Swing delays every second sixteenth.
            var length = stepSeconds * (kit.Swing > 0 ? (inBar % 2 == 0 ? 2 * kit.Swing : 2 * (1 - kit.Swing)) : 1);
            var end = Math.Min(output.Length, (int)Math.Round((sample / (double)rate + length) * rate));
            // Each voice adds its own stretch of samples: one call per step, the loops stay tight.
            kick.Render(output, sample, end);
            snare.Render(output, sample, end);
            hat.Render(output, sample, end);
            bass.Render(output, sample, end);
            lead.Render(output, sample, end);
            foreach (var p in pad) p.Render(output, sample, end);
            sample = end;
        }
    }

    /// <summary>Two bars of melody: scale steps above the chord root, -1 for rests.</summary>
    static int[] Motif(SynthRandom random)
    {
        var motif = new int[32];
        var current = random.Next(5);
        for (var i = 0; i < 32; i++)
        {
            if (random.Next(100) < 40) { motif[i] = -1; continue; }
            current = Math.Clamp(current + random.Next(5) - 2, 0, 9);
            motif[i] = current;
        }
        return motif;
    }

    static int Degree(int[] scale, int degree) => scale[degree % 7] + 12 * (degree / 7);

    internal static double Frequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    static short[] ToPcm(float[] buffer, int rate)
    {
        var pcm = new short[buffer.Length];
        var fade = (int)(rate * 1.5);
        for (var i = 0; i < buffer.Length; i++)
        {
            var v = buffer[i];
            v = v / (1 + Math.Abs(v)); // soft limit
            var edge = Math.Min(i, buffer.Length - 1 - i);
            if (edge < fade) v *= edge / (float)fade;
            pcm[i] = (short)Math.Round(v * 30000);
        }
        return pcm;
    }

    /// <summary>A pitched voice with a decaying envelope.</summary>
    sealed class Tone(int rate, Wave wave)
    {
        double phase, step, amplitude, decay, modPhase;

        public void Play(double frequency, double level, double seconds)
        {
            step = frequency / rate;
            amplitude = level;
            decay = Math.Pow(0.001, 1.0 / Math.Max(1, seconds * rate));
        }

        public void Render(float[] output, int from, int to)
        {
            if (amplitude < 1e-4) return;
            double p = phase, a = amplitude, m = modPhase;
            for (var i = from; i < to; i++)
            {
                p += step;
                if (p >= 1) p -= 1;
                double v;
                switch (wave)
                {
                    case Wave.Sine: v = Math.Sin(2 * Math.PI * p); break;
                    case Wave.Triangle: v = 4 * Math.Abs(p - 0.5) - 1; break;
                    case Wave.Square: v = p < 0.5 ? 0.6 : -0.6; break;
                    case Wave.Saw: v = (2 * p - 1) * 0.7; break;
                    default:
                        m += step * 3.5;
                        if (m >= 1) m -= 1;
                        v = Math.Sin(2 * Math.PI * p + 2 * a * Math.Sin(2 * Math.PI * m));
                        break;
                }
                output[i] += (float)(v * a);
                a *= decay;
            }
            phase = p;
            amplitude = a;
            modPhase = m;
        }
    }

    /// <summary>Kick (1), snare (2) or hi-hat (3).</summary>
    sealed class Drum(int rate, int kind)
    {
        readonly SynthRandom noise = new((uint)(kind * 7919));
        double amplitude, decay, phase, pitch, previousNoise;

        public void Hit(double level, double seconds = 0)
        {
            amplitude = level;
            var s = seconds > 0 ? seconds : kind == 1 ? 0.35 : kind == 2 ? 0.18 : 0.05;
            decay = Math.Pow(0.001, 1.0 / (s * rate));
            pitch = kind == 1 ? 160 : 190;
        }

        public void Render(float[] output, int from, int to)
        {
            if (amplitude < 1e-4) return;
            double a = amplitude, p = phase, f = pitch, previous = previousNoise;
            for (var i = from; i < to; i++)
            {
                double v;
                if (kind == 1)
                {
                    f = 48 + (f - 48) * 0.9992;
                    p += f / rate;
                    v = Math.Sin(2 * Math.PI * p);
                }
                else if (kind == 2)
                {
                    p += f / rate;
                    v = noise.NextSigned() * 0.7 + Math.Sin(2 * Math.PI * p) * 0.4;
                }
                else
                {
                    var n = noise.NextSigned();
                    v = (n - previous) * 0.5; // crude high-pass for a bright metallic hiss
                    previous = n;
                }
                output[i] += (float)(v * a);
                a *= decay;
            }
            amplitude = a;
            phase = p;
            pitch = f;
            previousNoise = previous;
        }
    }
}
