using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Shakes the party-code row for a wrong code: the underlines turn #EB99BA, the row follows the
/// shake curve for one second, rests at 0, and a second later the underlines take their swatch again.
/// </summary>
public sealed class CodeRowShake
{
    public const float ShakeSeconds = 1f;
    public const float RestSeconds = 1f;
    public static readonly Rgba WrongCodeColor = Rgba.ParseHex("#EB99BA").Value;

    readonly Element row;
    readonly IReadOnlyList<Element> underlines;
    readonly string underlineSwatch;
    float t = -1;

    public CodeRowShake(Element row, IReadOnlyList<Element> underlines, string underlineSwatch)
    {
        this.row = row;
        this.underlines = underlines;
        this.underlineSwatch = underlineSwatch;
    }

    /// <summary>Horizontal offset over the second of shaking: a quick swing that dies away.</summary>
    public Func<float, float> Curve = t => 50f * MathF.Sin(t * 2 * MathF.PI * 5) * (1 - t);

    public bool IsShaking => t >= 0 && t <= ShakeSeconds;
    public bool IsRunning => t >= 0;

    public void Start()
    {
        foreach (var u in underlines) u.Tint = WrongCodeColor;
        t = 0;
        row.Offset.X = Curve(0);
    }

    public void Update(float deltaTime)
    {
        if (t < 0) return;
        if (t <= ShakeSeconds)
        {
            row.Offset.X = Curve(t);
            t += deltaTime;
            if (t > ShakeSeconds) row.Offset.X = 0;
            return;
        }
        t += deltaTime;
        if (t < ShakeSeconds + RestSeconds) return;
        Stop();
    }

    /// <summary>Ends at once: the row at rest and the underlines in their swatch.</summary>
    public void Stop()
    {
        t = -1;
        row.Offset.X = 0;
        foreach (var u in underlines) u.SetSwatch(underlineSwatch);
    }
}
