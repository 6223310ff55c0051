namespace Quietstep.UI.Toolkit;

/// <summary>Rocks an element about its centre, by half the angle each way.</summary>
public sealed class UISwayOnSinus : SineMotion
{
    public float Angle = 10f;

    float startAngle;

    protected internal override void OnAttached() => startAngle = Element.Rotation;

    protected override void Apply(double time) => Element.Rotation = startAngle + Angle * 0.5f * Sine(time);
}
