using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// Lays its shown children out one after another: each keeps its own height (or width) from
/// its layout and fills the panel across. Hidden children take no room.
/// </summary>
public class StackPanel : Panel
{
    public StackPanel(string name = null, StackDirection direction = StackDirection.Vertical) : base(name)
    {
        Direction = direction;
    }

    public StackDirection Direction;
    public float Spacing;

    /// <summary>Length of the stacked children with their spacing and the padding.</summary>
    public float ContentLength { get; private set; }

    /// <summary>Where the stack starts along its direction, moved by scrolling.</summary>
    protected virtual float StartShift => 0f;

    protected internal override void LayoutChildren()
    {
        var content = Padding.Shrink(Rect);
        var along = -StartShift;
        var first = true;
        foreach (var c in Children)
        {
            if (!c.Visible) continue;
            if (!first) along += Spacing;
            first = false;
            var size = c.Layout.Size;
            Rect slot;
            if (Direction == StackDirection.Vertical)
            {
                slot = new Rect(content.X, content.Y + along, content.Width, size.Y);
                along += size.Y;
            }
            else
            {
                slot = new Rect(content.X + along, content.Y, size.X, content.Height);
                along += size.X;
            }
            c.Place(slot);
        }
        ContentLength = along + StartShift + (Direction == StackDirection.Vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right);
    }
}
