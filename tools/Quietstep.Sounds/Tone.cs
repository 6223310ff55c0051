namespace Quietstep.Sounds;

public enum Wave
{
    Sine,
    Triangle,
    Square,
    Noise,
}

/// <summary>One synthesised note: a wave gliding from one pitch to another under a plucked envelope.</summary>
public sealed record Tone(double Start, double Length, double FromHz, double ToHz, Wave Wave = Wave.Sine, double Level = 0.5, double Decay = 6)
{
    public const int SampleRate = 22050;

    /// <summary>Adds the note into the buffer; noise comes from a fixed-seed generator, so every render is alike.</summary>
    public void MixInto(float[] buffer, uint seed)
    {
        var first = (int)(Start * SampleRate);
        var count = (int)(Length * SampleRate);
        var phase = 0.0;
        var noise = seed == 0 ? 0x2545F491u : seed;
        var held = 0f;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = (double)i / SampleRate;
            var progress = t / Length;
            var hz = FromHz + (ToHz - FromHz) * progress;
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float value;
            switch (Wave)
            {
                case Wave.Triangle: value = (float)(4 * Math.Abs(phase - 0.5) - 1); break;
                case Wave.Square: value = phase < 0.5 ? 0.6f : -0.6f; break;
                case Wave.Noise:
                    // Sample-and-hold noise: the pitch sets how often a new random value is drawn.
                    if (i % Math.Max(1, (int)(SampleRate / Math.Max(hz, 1))) == 0)
                    {
                        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                        held = noise / (float)uint.MaxValue * 2f - 1f;
                    }
                    value = held;
                    break;
                default: value = (float)Math.Sin(2 * Math.PI * phase); break;
            }
            var attack = Math.Min(1.0, t / 0.004);
            var release = Math.Min(1.0, (Length - t) / 0.01);
            var envelope = attack * release * Math.Exp(-Decay * t);
            buffer[first + i] += (float)(value * envelope * Level);
        }
    }

    /// <summary>The notes rendered together, clipped softly and as 16-bit samples.</summary>
    public static short[] Render(uint seed, params Tone[] tones)
    {
        var end = tones.Max(t => t.Start + t.Length);
        var buffer = new float[(int)Math.Ceiling(end * SampleRate)];
        for (var i = 0; i < tones.Length; i++) tones[i].MixInto(buffer, seed + (uint)i * 7919u);
        var result = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++) result[i] = (short)(Math.Tanh(buffer[i]) * 30000);
        return result;
    }
}
