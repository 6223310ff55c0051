namespace Quietstep.Music.Authoring;

/// <summary>
/// The sound pack's textures: rain, waves, crickets, clockwork, a heartbeat and wind chimes. Each
/// has a bed that never falls silent and a pulse at the recipe's tempo to dance to.
/// </summary>
static class Soundscape
{
    public static void Render(SongRecipe recipe, float[] output, int rate)
    {
        var random = new SynthRandom(recipe.Seed);
        double low = 0, low2 = 0, env = 0, phase = 0, pitch = 0, decay = 0, pulsePhase = 0, pulseEnv = 0, pulsePitch = 0, bed = 0;
        var beat = 60.0 / recipe.Bpm;
        var chimes = new (double Phase, double Step, double Amp, double Decay)[6];
        var lastBeat = -1;
        int[] pentatonic = [0, 2, 4, 7, 9, 12, 14];
        var scaleRate = 44100.0 / rate;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            var n = random.NextSigned();
            var beatIndex = (int)(t / beat);
            var inBeat = t - beatIndex * beat;
            var onBeat = beatIndex != lastBeat;
            lastBeat = beatIndex;
            double v = 0;
            switch (recipe.Style)
            {
                case SongStyle.Rain:
                    low += (n - low) * 0.35 * scaleRate;
                    v = low * 0.35;
                    if (random.Next(rate / 40) == 0) { env = 0.6 + 0.4 * random.NextDouble(); pitch = 1500 + random.Next(2500); decay = Math.Pow(0.995, scaleRate); }
                    phase += pitch / rate;
                    v += Math.Sin(2 * Math.PI * phase) * env * 0.3;
                    env *= decay;
                    // A gutter dripping into a bucket on every beat, higher on the off beats.
                    if (onBeat) { pulseEnv = 0.9; pulsePitch = beatIndex % 2 == 0 ? 620 : 880; }
                    pulsePhase += pulsePitch * (1 + 0.6 * pulseEnv) / rate;
                    v += Math.Sin(2 * Math.PI * pulsePhase) * pulseEnv * 0.5;
                    pulseEnv *= Math.Exp(-18.0 / rate);
                    break;
                case SongStyle.Waves:
                    low += (n - low) * 0.05 * scaleRate;
                    low2 += (low - low2) * 0.2 * scaleRate;
                    // The swell rises and falls over four beats; each beat a wave slaps the harbour wall.
                    var swell = 0.5 - 0.5 * Math.Cos(2 * Math.PI * t / (4 * beat));
                    v = low2 * (0.6 + 1.6 * swell * swell);
                    if (onBeat) pulseEnv = beatIndex % 4 == 0 ? 1 : 0.6;
                    bed += (n - bed) * 0.02 * scaleRate;
                    v += bed * pulseEnv * 6;
                    pulseEnv *= Math.Exp(-14.0 / rate);
                    break;
                case SongStyle.Crickets:
                    var chirp = inBeat / beat;
                    var pulse = chirp < 0.3 && (chirp * 40 % 1) < 0.5 ? 1.0 : 0.0;
                    env += (pulse - env) * 0.01 * scaleRate;
                    phase += 4200.0 / rate;
                    v = Math.Sin(2 * Math.PI * phase) * env * 0.45;
                    // The night air, and a frog on every second beat.
                    low += (n - low) * 0.03 * scaleRate;
                    v += low * 0.25;
                    if (onBeat && beatIndex % 2 == 1) { pulseEnv = 0.8; pulsePitch = 140; }
                    pulsePhase += pulsePitch / rate;
                    v += Math.Sin(2 * Math.PI * pulsePhase) * Math.Sin(2 * Math.PI * pulsePhase * 0.25) * pulseEnv * 0.6;
                    pulseEnv *= Math.Exp(-9.0 / rate);
                    break;
                case SongStyle.Clockwork:
                    var tock = beatIndex % 2 == 1;
                    env = inBeat < 0.04 ? Math.Exp(-inBeat * 120) : 0;
                    phase += (tock ? 900.0 : 1400.0) / rate;
                    v = (Math.Sin(2 * Math.PI * phase) * 0.6 + n * 0.4) * env * 0.8;
                    low += (n - low) * 0.02 * scaleRate;
                    // The works whirring under the ticks, swelling with each beat.
                    v += low * 0.15 * (1.5 - inBeat / beat);
                    break;
                case SongStyle.Heartbeat:
                    var thump = inBeat < 0.12 ? Math.Exp(-inBeat * 30) : inBeat > 0.25 && inBeat < 0.37 ? 0.7 * Math.Exp(-(inBeat - 0.25) * 30) : 0;
                    phase += (45 + 25 * thump) / rate;
                    v = Math.Sin(2 * Math.PI * phase) * thump * 0.9;
                    // Blood rushing: a soft bed that swells with each beat.
                    low += (n - low) * 0.01 * scaleRate;
                    low2 += (low - low2) * 0.1 * scaleRate;
                    v += low2 * (1.2 + 2 * thump);
                    break;
                default: // chimes in the wind
                    low += (n - low) * 0.02 * scaleRate;
                    var gust = 0.5 + 0.5 * Math.Sin(2 * Math.PI * t / (8 * beat));
                    v = low * (0.3 + 0.5 * gust);
                    // One chime struck on every beat, a few more when the wind picks up.
                    if (onBeat || random.Next(rate) < gust * 2)
                    {
                        var c = onBeat ? beatIndex % chimes.Length : random.Next(chimes.Length);
                        var note = onBeat ? pentatonic[beatIndex * 3 % pentatonic.Length] : pentatonic[random.Next(pentatonic.Length)];
                        chimes[c] = (0, SongSynthesizer.Frequency(recipe.RootNote + 24 + note) / rate, onBeat ? 0.3 : 0.12, Math.Pow(0.001, 1.0 / (2.0 * rate)));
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
