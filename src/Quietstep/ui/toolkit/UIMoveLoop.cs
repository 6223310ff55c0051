namespace Quietstep.UI.Toolkit;

/// <summary>Slides an element down its own height plus a gap at a steady pace, jumping back a loop each time it has gone one.</summary>
public sealed class UIMoveLoop : Behaviour
{
    public float Speed = 1.5f;

    /// <summary>The gap added to the element's height to make one loop, in units.</summary>
    public float Offset = 5f;

    protected internal override void Update(FrameTime frame)
    {
        var loop = Element.Rect.Height / Element.Scale + Offset;
        Element.Offset.Y += loop * Speed * frame.DeltaTime;
        if (Element.Offset.Y > loop)
        {
            Element.Offset.X = 0;
            Element.Offset.Y -= loop;
        }
    }
}
