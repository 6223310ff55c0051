using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// A node of an interface tree: a named box laid out in its parent, with children drawn
/// above it and behaviours that follow its visibility. The base element draws nothing.
/// </summary>
public class Element
{
    readonly List<Element> children = new();
    readonly List<Behaviour> behaviours = new();
    bool visible = true;

    public Element(string name = null)
    {
        Name = name ?? GetType().Name;
    }

    public string Name { get; set; }
    public Element Parent { get; private set; }
    public IReadOnlyList<Element> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public Layout Layout = Layout.Fill();

    /// <summary>Space kept free inside the element's edges when its children are laid out.</summary>
    public Insets Padding;

    /// <summary>Moves the element from where its layout puts it (motions and tickers use it).</summary>
    public Vector2 Offset;

    public float Scale = 1f;

    /// <summary>Degrees counter-clockwise.</summary>
    public float Rotation;

    /// <summary>The colour the element is drawn in; its colour object sets it from a swatch.</summary>
    public Rgba Tint = Rgba.White;

    /// <summary>Children are drawn and touched only inside this element's box.</summary>
    public bool ClipChildren;

    bool? blocksTouches;

    /// <summary>Touches on this element stop here instead of reaching what lies below; by default
    /// those elements stop them that draw a swatch-coloured background.</summary>
    public bool BlocksTouches
    {
        get => blocksTouches ?? BlocksTouchesByDefault;
        set => blocksTouches = value;
    }

    protected virtual bool BlocksTouchesByDefault => false;

    /// <summary>The box of the last layout, in canvas units.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>The swatch colour object of this element, once a swatch was set.</summary>
    public ColorObject Color { get; private set; }

    public event Action Shown;
    public event Action Hidden;

    /// <summary>The element's own switch; it shows only when its parents show too.</summary>
    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            RefreshShown();
        }
    }

    /// <summary>Visible, and so are all its parents up to a root.</summary>
    public bool IsShown { get; private set; }

    public UIRoot Root
    {
        get
        {
            var e = this;
            while (e.Parent != null) e = e.Parent;
            return e as UIRoot;
        }
    }

    /// <summary>The text the element shows, for those that show one.</summary>
    public virtual string Text
    {
        get => null;
        set { }
    }

    /// <summary>The current swatch's name, empty when none.</summary>
    public string SwatchName => Color?.GetCurrentSwatchName() ?? "";

    public T Add<T>(T child) where T : Element
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent != null) child.Parent.Remove(child);
        children.Add(child);
        child.Parent = this;
        child.RefreshShown();
        return child;
    }

    public void Remove(Element child)
    {
        if (child == null || child.Parent != this) return;
        children.Remove(child);
        child.Parent = null;
        child.RefreshShown();
    }

    /// <summary>Moves the element above its siblings: drawn last and touched first.</summary>
    public void BringToFront()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void ClearChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--) Remove(children[i]);
    }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviour.Element = this;
        behaviours.Add(behaviour);
        if (behaviour is ColorObject color) Color = color;
        behaviour.OnAttached();
        if (IsShown) behaviour.OnShown();
        return behaviour;
    }

    public T GetBehaviour<T>() where T : Behaviour
    {
        foreach (var b in behaviours)
            if (b is T t) return t;
        return null;
    }

    /// <summary>The first element of this name in this subtree, depth first; null when none.</summary>
    public Element Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var found = c.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public T Find<T>(string name) where T : Element
    {
        if (Name == name && this is T self) return self;
        foreach (var c in children)
        {
            var found = c.Find<T>(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Like <see cref="Find{T}"/>, but a missing element is an error that names it.</summary>
    public T Get<T>(string name) where T : Element =>
        Find<T>(name) ?? throw new KeyNotFoundException("No " + typeof(T).Name + " named '" + name + "' under '" + Name + "'.");

    public IEnumerable<Element> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>Sets the swatch, giving the element its colour object on first use.</summary>
    public ColorObject SetSwatch(string swatchName)
    {
        if (Color != null)
        {
            Color.SetSwatch(swatchName);
            return Color;
        }
        // Named before it is attached, so that becoming active finds its swatch.
        var created = CreateColorObject();
        created.SetSwatch(swatchName);
        return AddBehaviour(created);
    }

    /// <summary>Fades to the swatch; an element without a swatch yet starts from white.</summary>
    public void TransitionToSwatch(string swatchName, float duration)
    {
        var color = Color ?? AddBehaviour(CreateColorObject());
        color.TransitionToSwatch(swatchName, duration);
    }

    protected virtual ColorObject CreateColorObject() => new ColorImage();

    /// <summary>Whether a touch on this element is something it acts on (buttons, inputs, lists).</summary>
    public virtual bool TakesTouches => false;

    protected virtual void OnShown() { }
    protected virtual void OnHidden() { }

    /// <summary>Runs every frame while shown, before the element's behaviours.</summary>
    protected internal virtual void Update(FrameTime frame) { }

    /// <summary>Draws the element itself; its children are drawn afterwards, above it.</summary>
    protected internal virtual void Draw(ICanvas canvas) { }

    /// <summary>Places every child in this element's box, less the padding.</summary>
    protected internal virtual void LayoutChildren()
    {
        var content = Padding.Shrink(Rect);
        foreach (var c in children) c.Place(c.Layout.Resolve(content));
    }

    /// <summary>
    /// Sets the element's box from a laid-out one, applying its offset and scale, then lays out
    /// its children unless it is hidden. A hidden element's children wait until it is shown: a
    /// client holds every screen it may show, and laying them all out several times a frame was
    /// a large share of the frame.
    /// </summary>
    protected internal void Place(Rect laidOut)
    {
        Rect = laidOut.Translate(Offset).ScaleAboutCenter(Scale);
        if (visible) LayoutChildren();
    }

    internal void RunUpdate(FrameTime frame)
    {
        Update(frame);
        for (var i = 0; i < behaviours.Count; i++) behaviours[i].Update(frame);
    }

    void RefreshShown(bool laidOut = false)
    {
        var should = visible && (this is UIRoot || (Parent != null && Parent.IsShown));
        if (should == IsShown) return;
        IsShown = should;
        if (should)
        {
            // Its own box is current; what it holds is placed before anything sees it shown.
            if (!laidOut) LayoutChildren();
            laidOut = true;
            OnShown();
            foreach (var b in behaviours.ToArray()) b.OnShown();
            Shown?.Invoke();
        }
        else
        {
            OnHidden();
            foreach (var b in behaviours.ToArray()) b.OnHidden();
            Hidden?.Invoke();
        }
        foreach (var c in children.ToArray()) c.RefreshShown(laidOut);
    }

    /// <summary>For the root, which is shown from the start.</summary>
    internal void ShowAsRoot() => RefreshShown();

    /// <summary>The deepest shown element under the point that takes or blocks touches.</summary>
    internal Element HitTest(Vector2 point)
    {
        if (!IsShown) return null;
        var inside = Rect.Contains(point);
        if (ClipChildren && !inside) return null;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = children[i].HitTest(point);
            if (hit != null) return hit;
        }
        return inside && (TakesTouches || BlocksTouches) ? this : null;
    }

    internal void DrawTree(ICanvas canvas)
    {
        if (!IsShown) return;
        Draw(canvas);
        if (children.Count == 0) return;
        if (ClipChildren) canvas.PushClip(Rect);
        for (var i = 0; i < children.Count; i++) children[i].DrawTree(canvas);
        if (ClipChildren) canvas.PopClip();
    }

    internal void CollectShown(List<Element> into)
    {
        if (!IsShown) return;
        into.Add(this);
        for (var i = 0; i < children.Count; i++) children[i].CollectShown(into);
    }

    public override string ToString() => GetType().Name + " '" + Name + "'";
}
