namespace Quietstep.UI.Toolkit;

/// <summary>
/// Something attached to an element that reacts to it being shown or hidden and runs every
/// frame while the element is shown.
/// </summary>
public abstract class Behaviour
{
    public Element Element { get; internal set; }

    public UIRoot Root => Element?.Root;

    /// <summary>The client whose screens hold the element: its root's; the current client before the element is on a root.</summary>
    public Platform.ClientContext Client => Root?.Client ?? Platform.ClientContext.Current;

    /// <summary>Runs when attached to an element, before any other reaction.</summary>
    protected internal virtual void OnAttached() { }

    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void Update(FrameTime frame) { }
}
