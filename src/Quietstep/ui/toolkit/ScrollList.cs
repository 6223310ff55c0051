using System.Numerics;

namespace Quietstep.UI.Toolkit;

/// <summary>A vertical stack that scrolls by dragging or the wheel, showing only what lies in its box.</summary>
public class ScrollList : StackPanel, IDragTarget
{
    public ScrollList(string name = null) : base(name, StackDirection.Vertical)
    {
        ClipChildren = true;
    }

    public float ScrollOffset { get; private set; }

    /// <summary>Units per wheel line.</summary>
    public float WheelStep = 80f;

    public float MaxScroll => Math.Max(0, ContentLength - Rect.Height);

    protected override float StartShift => ScrollOffset;

    public override bool TakesTouches => true;

    public void ScrollTo(float offset) => ScrollOffset = Math.Clamp(offset, 0, MaxScroll);

    /// <summary>Scrolls just far enough that the child is wholly in view.</summary>
    public void ScrollIntoView(Element child)
    {
        if (child.Parent != this) return;
        var top = child.Rect.Top - Rect.Top - Padding.Top + ScrollOffset;
        var bottom = child.Rect.Bottom - Rect.Top + ScrollOffset;
        if (top < ScrollOffset) ScrollTo(top);
        else if (bottom > ScrollOffset + Rect.Height) ScrollTo(bottom - Rect.Height);
    }

    public void BeginDrag() { }

    public void Drag(Vector2 delta) => ScrollTo(ScrollOffset - delta.Y);

    public void EndDrag() { }

    public void ScrollBy(float lines) => ScrollTo(ScrollOffset - lines * WheelStep);

    protected internal override void LayoutChildren()
    {
        base.LayoutChildren();
        // Content that shrank must not leave the list scrolled past its end.
        if (ScrollOffset > MaxScroll)
        {
            ScrollOffset = MaxScroll;
            base.LayoutChildren();
        }
    }
}
