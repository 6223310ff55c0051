namespace Quietstep.UI.Toolkit;

/// <summary>Bobs an element up and down about where it started.</summary>
public sealed class UIMoveOnSinus : SineMotion
{
    public float Distance = 5f;

    float startY;
    float sinus;

    protected internal override void OnAttached() => startY = Element.Offset.Y;

    public float GetSinusPosition() => sinus;

    protected override void Apply(double time)
    {
        sinus = Sine(time);
        // Up is positive here, and y grows downwards on the canvas.
        Element.Offset.Y = startY - Distance * sinus;
    }
}
