namespace Quietstep.UI.Toolkit;

/// <summary>
/// Stretches an element of the safe area back out to the screen's edges on the flagged sides,
/// so it covers the margin that notches and rounded corners take (backgrounds, bars).
/// </summary>
public class SafeAreaCounterfit : Behaviour
{
    public bool Top = true;
    public bool Bottom = true;
    public bool Left = true;
    public bool Right = true;

    UIRoot subscribedRoot;

    public void Set(bool top, bool bottom, bool left, bool right)
    {
        Top = top;
        Bottom = bottom;
        Left = left;
        Right = right;
        Apply();
    }

    protected internal override void OnShown()
    {
        subscribedRoot = Root;
        if (subscribedRoot != null) subscribedRoot.Canvas.CanvasChanged += Apply;
        Apply();
    }

    protected internal override void OnHidden()
    {
        if (subscribedRoot != null) subscribedRoot.Canvas.CanvasChanged -= Apply;
        subscribedRoot = null;
    }

    protected (float Left, float Bottom, float Right, float Top) Offsets =>
        Root?.Canvas.CounterfitOffsets() ?? (0, 0, 0, 0);

    public virtual void Apply()
    {
        if (Element == null) return;
        var (left, bottom, right, top) = Offsets;
        var layout = Element.Layout;
        // The canvas grows downwards: the top edge moves up by a negative offset, the bottom down by a positive one.
        if (Left)
        {
            layout.AnchorMin.X = 0;
            layout.OffsetMin.X = left;
        }
        if (Right)
        {
            layout.AnchorMax.X = 1;
            layout.OffsetMax.X = right;
        }
        if (Top)
        {
            layout.AnchorMin.Y = 0;
            layout.OffsetMin.Y = -top;
        }
        if (Bottom)
        {
            layout.AnchorMax.Y = 1;
            layout.OffsetMax.Y = -bottom;
        }
        Element.Layout = layout;
    }
}
