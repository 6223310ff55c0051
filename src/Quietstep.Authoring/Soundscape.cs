namespace Quietstep.Music.Authoring;

/// <summary>The sound pack's textures: rain, waves, crickets, clockwork, a heartbeat and wind chimes.</summary>
static class Soundscape
{
    public static void Render(SongRecipe recipe, float[] output, int rate)
    {
        var random = new SynthRandom(recipe.Seed);
        double low = 0, low2 = 0, env = 0, phase = 0, pitch = 0, decay = 0;
        var beat = 60.0 / recipe.Bpm;
        var chimes = new (double Phase, double Step, double Amp, double Decay)[6];
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            var n = random.NextSigned();
            double v = 0;
            switch (recipe.Style)
            {
                case SongStyle.Rain:
                    low += (n - low) * 0.35;
                    v = low * 0.35;
                    if (random.Next(rate / 40) == 0) { env = 0.6 + 0.4 * random.NextDouble(); pitch = 1500 + random.Next(2500); decay = 0.995; }
                    phase += pitch / rate;
                    v += Math.Sin(2 * Math.PI * phase) * env * 0.3;
                    env *= decay;
                    break;
                case SongStyle.Waves:
                    low += (n - low) * 0.05;
                    low2 += (low - low2) * 0.2;
                    var swell = 0.5 - 0.5 * Math.Cos(2 * Math.PI * t / (recipe.Seconds / Math.Round(recipe.Seconds / 9)));
                    v = low2 * 2.2 * swell * swell;
                    break;
                case SongStyle.Crickets:
                    var chirp = t * recipe.Bpm / 60 % 1;
                    var pulse = chirp < 0.3 && (chirp * 40 % 1) < 0.5 ? 1.0 : 0.0;
                    env += (pulse - env) * 0.01;
                    phase += 4200.0 / rate;
                    v = Math.Sin(2 * Math.PI * phase) * env * 0.45 + n * 0.01;
                    break;
                case SongStyle.Clockwork:
                    var inBeat = t % beat;
                    var tock = (int)(t / beat) % 2 == 1;
                    env = inBeat < 0.04 ? Math.Exp(-inBeat * 120) : 0;
                    phase += (tock ? 900.0 : 1400.0) / rate;
                    v = (Math.Sin(2 * Math.PI * phase) * 0.6 + n * 0.4) * env * 0.8;
                    low += (n - low) * 0.02;
                    v += low * 0.05 * (1 + Math.Sin(2 * Math.PI * t * 3));
                    break;
                case SongStyle.Heartbeat:
                    var inBeat2 = t % beat;
                    var thump = inBeat2 < 0.12 ? Math.Exp(-inBeat2 * 30) : inBeat2 > 0.25 && inBeat2 < 0.37 ? 0.7 * Math.Exp(-(inBeat2 - 0.25) * 30) : 0;
                    phase += (45 + 25 * thump) / rate;
                    v = Math.Sin(2 * Math.PI * phase) * thump * 0.9;
                    break;
                default: // chimes in the wind
                    low += (n - low) * 0.02;
                    var gust = 0.5 + 0.5 * Math.Sin(2 * Math.PI * t / 11);
                    v = low * 0.6 * gust;
                    if (random.Next(rate / 3) == 0)
                    {
                        int[] pentatonic = [0, 2, 4, 7, 9, 12, 14];
                        var c = random.Next(chimes.Length);
                        chimes[c] = (0, SongSynthesizer.Frequency(recipe.RootNote + 24 + pentatonic[random.Next(pentatonic.Length)]) / rate, 0.25, Math.Pow(0.001, 1.0 / (3.0 * rate)));
                    }
                    for (var c = 0; c < chimes.Length; c++)
                    {
                        ref var ch = ref chimes[c];
                        if (ch.Amp < 1e-4) continue;
                        ch.Phase += ch.Step;
                        v += Math.Sin(2 * Math.PI * ch.Phase) * ch.Amp;
                        ch.Amp *= ch.Decay;
                    }
                    break;
            }
            output[i] = (float)v;
        }
    }
}
