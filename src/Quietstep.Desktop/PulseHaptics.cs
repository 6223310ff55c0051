/*
 * Turns haptic feedback into a brief change of scale and offset for the client's picture. Play and
 * Vibrate only record a start time and strengths; Current works out the effect from the clock
 * whenever it is asked, so nothing has to be ticked.
 */
using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>Haptics shown on a desktop: the client's picture gives a short squeeze, and a long vibration shakes it.</summary>
sealed class PulseHaptics : IHaptics
{
    readonly IRealTimeClock clock;
    /// <summary>
    /// Infinitely long ago, so Current reports a picture at rest until something plays.
    /// </summary>
    double start = double.NegativeInfinity;
    float duration;
    float squeeze;
    float shake;

    public PulseHaptics(IRealTimeClock clock)
    {
        this.clock = clock;
    }

    public void Play(HapticFeedback feedback)
    {
        // Seconds, fraction of scale lost at the peak, and sideways shake in pixels.
        var (d, s, k) = feedback switch
        {
            HapticFeedback.LightImpact => (0.10f, 0.010f, 0f),
            HapticFeedback.MediumImpact => (0.12f, 0.020f, 0f),
            HapticFeedback.HeavyImpact => (0.16f, 0.035f, 0f),
            HapticFeedback.Selection => (0.08f, 0.008f, 0f),
            HapticFeedback.Success => (0.20f, 0.025f, 0f),
            HapticFeedback.Failure => (0.25f, 0.020f, 6f),
            _ => (0.22f, 0.020f, 4f),
        };
        Start(d, s, k);
    }

    public void Vibrate() => Start(0.5f, 0.01f, 8f);

    void Start(float d, float s, float k)
    {
        // There is one slot: a new effect replaces one still running.
        start = clock.RealtimeSinceStartup;
        duration = d;
        squeeze = s;
        shake = k;
    }

    /// <summary>The scale and pixel offset to draw the client's picture with now.</summary>
    public (float Scale, Vector2 Offset) Current()
    {
        var t = (float)(clock.RealtimeSinceStartup - start);
        if (t < 0 || t >= duration) return (1f, Vector2.Zero);
        // Half a sine, zero at both ends: HeavyImpact peaks at 0.08 s with scale 1 - 0.035 =
        // 0.965.
        var envelope = MathF.Sin(MathF.PI * t / duration);
        var offset = shake > 0 ? new Vector2(shake * envelope * MathF.Sin(t * 90f), 0) : Vector2.Zero;
        return (1f - squeeze * envelope, offset);
    }
}
