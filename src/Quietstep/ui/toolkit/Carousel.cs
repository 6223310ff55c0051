using System.Numerics;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// A horizontal row of items, one centred at a time. Dragging moves the row; letting go snaps
/// to the item nearest the centre (or the next one, after a drag of a sixth of an item), and
/// the carousel reports the centred item whenever it changes.
/// </summary>
public class Carousel : Element, IDragTarget
{
    readonly List<float> centres = new();
    readonly List<Element> items = new();
    float position = float.NaN;
    int? snapTarget;
    bool dragging;
    float dragStartPosition;
    int dragStartIndex;

    public Carousel(string name = null) : base(name)
    {
        ClipChildren = true;
    }

    public float ItemSpacing = 40f;

    /// <summary>How fast a snap closes the distance: the share left after t seconds is e^(−sharpness·t).</summary>
    public float SnapSharpness = 14f;

    /// <summary>The share of an item's width past which letting go moves on to the neighbour.</summary>
    public float NextItemDragShare = 1f / 6f;

    public int CenteredIndex { get; private set; } = -1;

    public Element CenteredItem => CenteredIndex >= 0 && CenteredIndex < items.Count ? items[CenteredIndex] : null;

    /// <summary>The shown items in order.</summary>
    public IReadOnlyList<Element> Items => items;

    public bool IsSettled => !dragging && snapTarget == null;

    /// <summary>Raised with the index of the newly centred item.</summary>
    public event Action<int> CenteredItemChanged;

    public override bool TakesTouches => true;

    public void SnapTo(int index, bool animate = true)
    {
        Measure();
        if (items.Count == 0) return;
        index = Math.Clamp(index, 0, items.Count - 1);
        if (animate) snapTarget = index;
        else
        {
            snapTarget = null;
            position = centres[index];
        }
        UpdateCentered();
    }

    public void BeginDrag()
    {
        Measure();
        dragging = true;
        snapTarget = null;
        dragStartPosition = position;
        dragStartIndex = Nearest();
    }

    public void Drag(Vector2 delta)
    {
        if (items.Count == 0) return;
        position = Math.Clamp(position - delta.X, centres[0], centres[^1]);
        UpdateCentered();
    }

    public void EndDrag()
    {
        dragging = false;
        if (items.Count == 0) return;
        var index = Nearest();
        var moved = position - dragStartPosition;
        var threshold = items[dragStartIndex].Layout.Size.X * NextItemDragShare;
        if (index == dragStartIndex && Math.Abs(moved) > threshold) index += Math.Sign(moved);
        SnapTo(index);
    }

    public void ScrollBy(float lines)
    {
        if (lines != 0) SnapTo((snapTarget ?? CenteredIndex) - Math.Sign(lines));
    }

    protected internal override void Update(FrameTime frame)
    {
        if (snapTarget is not int target || target >= centres.Count) return;
        var goal = centres[target];
        position += (goal - position) * (1f - MathF.Exp(-SnapSharpness * frame.DeltaTime));
        if (Math.Abs(goal - position) < 0.5f)
        {
            position = goal;
            snapTarget = null;
        }
        UpdateCentered();
    }

    protected internal override void LayoutChildren()
    {
        Measure();
        var content = Padding.Shrink(Rect);
        for (var i = 0; i < items.Count; i++)
        {
            var width = items[i].Layout.Size.X;
            var x = content.Center.X + centres[i] - position - width / 2;
            items[i].Place(new Quietstep.Platform.Rect(x, content.Y, width, content.Height));
        }
    }

    void Measure()
    {
        items.Clear();
        centres.Clear();
        var along = 0f;
        foreach (var c in Children)
        {
            if (!c.Visible) continue;
            if (items.Count > 0) along += ItemSpacing;
            var width = c.Layout.Size.X;
            items.Add(c);
            centres.Add(along + width / 2);
            along += width;
        }
        if (items.Count == 0) return;
        if (float.IsNaN(position)) position = centres[0];
        position = Math.Clamp(position, centres[0], centres[^1]);
        if (CenteredIndex < 0) UpdateCentered();
    }

    int Nearest()
    {
        var best = 0;
        for (var i = 1; i < centres.Count; i++)
            if (Math.Abs(centres[i] - position) < Math.Abs(centres[best] - position)) best = i;
        return best;
    }

    void UpdateCentered()
    {
        if (items.Count == 0) return;
        var nearest = Nearest();
        if (nearest == CenteredIndex) return;
        CenteredIndex = nearest;
        CenteredItemChanged?.Invoke(nearest);
    }
}
