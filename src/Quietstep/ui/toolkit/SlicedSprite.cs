using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// A sprite drawn as a box of any size: its corners keep their size (<see cref="Border"/> units
/// on each side) and its edges and middle stretch. A border sprite is drawn over the fill.
/// </summary>
public sealed record SlicedSprite(string Fill, string Outline, float Border)
{
    /// <summary>How strongly the outline shows over the fill's colour.</summary>
    public const float OutlineAlpha = 0.35f;

    public void Draw(ICanvas canvas, Rect rect, Rgba tint, Rgba outlineTint)
    {
        canvas.DrawSlicedImage(Fill, rect, Border, tint);
        if (Outline != null) canvas.DrawSlicedImage(Outline, rect, Border, outlineTint.WithAlpha(outlineTint.A * OutlineAlpha * tint.A));
    }
}
