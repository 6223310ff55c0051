namespace Quietstep.UI.Toolkit;

/// <summary>Turns an element clockwise, half a turn a second.</summary>
public sealed class UIImageRotator : Behaviour
{
    public const float DegreesPerSecond = -180f;

    protected internal override void Update(FrameTime frame) =>
        Element.Rotation = (Element.Rotation + DegreesPerSecond * frame.DeltaTime) % 360f;
}
