/*
 * Filters a signal one sample at a time, with static factories that turn a sample rate, frequency
 * and Q into coefficients. The recurrence has no a0 term, so the factories scale for it
 * beforehand. Each instance remembers the signal it has been fed, so every channel or pass needs
 * its own, with samples given in order.
 */
namespace Quietstep.Music.Authoring.Analysis;

/// <summary>A second-order filter section (direct form I).</summary>
public sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
{
    double x1, x2, y1, y2;

    public double Next(double x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older values must move first, or x2 and y2 would just copy the newest sample.
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }

    public static Biquad HighShelf(int rate, double frequency, double gainDb, double q)
    {
        var k = Math.Tan(Math.PI * frequency / rate);
        var vh = Math.Pow(10, gainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    public static Biquad HighPass(int rate, double frequency, double q)
    {
        var k = Math.Tan(Math.PI * frequency / rate);
        var a0 = 1 + k / q + k * k;
        // The numerator stays undivided, so gain near the top is a0: about 1.005 for a 38 Hz cut
        // with Q 0.5 at 48 kHz.
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    public static Biquad LowPass(int rate, double frequency, double q = 0.7071)
    {
        var w = 2 * Math.PI * frequency / rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        return new Biquad((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    public static Biquad BandPass(int rate, double frequency, double q)
    {
        var w = 2 * Math.PI * frequency / rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        return new Biquad(alpha / a0, 0, -alpha / a0, -2 * cos / a0, (1 - alpha) / a0);
    }
}
