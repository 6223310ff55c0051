using System.Numerics;

namespace Quietstep.UI.Toolkit;

/// <summary>An element that a touch can drag (lists, carousels).</summary>
public interface IDragTarget
{
    void BeginDrag();
    void Drag(Vector2 delta);
    void EndDrag();
    void ScrollBy(float lines);
}
