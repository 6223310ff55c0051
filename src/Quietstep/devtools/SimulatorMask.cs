using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.DevTools;

/// <summary>
/// The veil over a simulated client that is not the active one, with the hint that says how to
/// make it active. The hint moves, every frame, to a place where it covers none of the texts
/// and buttons the client shows (nearest the middle), and hides when there is none.
/// </summary>
public sealed class SimulatorMask : Panel
{
    public const string HintText = "Press [ to control this client";

    /// <summary>Room kept free around the hint.</summary>
    const float Margin = 12;

    public readonly Label Hint;

    public SimulatorMask() : base("SimulatorMask")
    {
        this.WithSwatch("Dark transparent");
        BlocksTouches = true;
        Hint = Add(new Label("SimulatorMaskText", HintText).WithStyle("Small").WithSwatch("White"));
        Hint.Wrap = false;
    }

    protected internal override void LayoutChildren()
    {
        PlaceHint();
        base.LayoutChildren();
    }

    void PlaceHint()
    {
        var root = Root;
        if (!IsShown || root == null || Rect.Height <= 0) return;
        var size = Hint.PreferredSize + new System.Numerics.Vector2(2 * Margin, 2 * Margin);
        var taken = root.Descendants().Where(e => !IsInside(e) && IsLive(e)).Select(VisibleBox).Where(b => b.Width > 0 && b.Height > 0).ToList();
        var x = Rect.X + (Rect.Width - size.X) / 2;
        Rect? best = null;
        for (var y = Rect.Top; y + size.Y <= Rect.Bottom; y += 4)
        {
            var candidate = new Rect(x, y, size.X, size.Y);
            if (taken.Any(t => t.Intersect(candidate).Width > 0)) continue;
            if (best == null || Math.Abs(candidate.Center.Y - Rect.Center.Y) < Math.Abs(best.Value.Center.Y - Rect.Center.Y)) best = candidate;
        }
        Hint.Visible = best != null;
        if (best is Rect place)
            Hint.Layout = Layout.At(Anchor.TopLeft, place.X - Rect.X + Margin, place.Y - Rect.Y + Margin, size.X - 2 * Margin, size.Y - 2 * Margin);
    }

    bool IsInside(Element e)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == this) return true;
        return false;
    }

    /// <summary>Shown texts and buttons: what a player reads or presses.</summary>
    static bool IsLive(Element e) => e.IsShown && (e is Button || e is Label { Text.Length: > 0 } label && label.Parent is not Button && label.PlainText.Trim().Length > 0);

    /// <summary>The element's box as far as the clipping of its parents lets it show.</summary>
    public static Rect VisibleBox(Element e)
    {
        var box = e.Rect;
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p.ClipChildren) box = box.Intersect(p.Rect);
        return box;
    }
}
