using System.Numerics;

namespace Quietstep.Platform;

/// <summary>Measures single-line runs of text as the canvas would draw them.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text, in canvas units.</summary>
    Vector2 MeasureText(string text, TextFont font, float fontSize, float spacing);
}

/// <summary>
/// What the interface draws on. Units are the interface's own (the host scales them to the
/// window); origin top-left, y downwards; rotations in degrees counter-clockwise about the
/// rectangle's centre.
/// </summary>
public interface ICanvas : ITextMeasurer
{
    void FillRectangle(Rect rect, Rgba color, float rotation = 0f);
    void FillRoundedRectangle(Rect rect, float radius, Rgba color);

    /// <summary>One line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, TextFont font, float fontSize, float spacing, Rgba color);

    /// <summary>A sprite by name stretched over the rectangle; the host decides how names map to images.</summary>
    void DrawImage(string sprite, Rect rect, Rgba tint, float rotation = 0f);

    /// <summary>
    /// A sprite by name over the rectangle with its corners kept square at <paramref name="border"/>
    /// units and its edges and middle stretched; a canvas that does not slice stretches it whole.
    /// </summary>
    void DrawSlicedImage(string sprite, Rect rect, float border, Rgba tint) => DrawImage(sprite, rect, tint);

    /// <summary>Restricts drawing to the rectangle (within any clip already pushed) until the matching pop.</summary>
    void PushClip(Rect rect);
    void PopClip();
}
