namespace Quietstep.UI.Toolkit;

/// <summary>Breathes an element's scale about where it started.</summary>
public sealed class UIScaleOnSinus : SineMotion
{
    public float ScaleDelta = 0.1f;

    float startScale;

    protected internal override void OnAttached() => startScale = Element.Scale;

    protected override void Apply(double time) => Element.Scale = startScale + ScaleDelta * Sine(time);
}
