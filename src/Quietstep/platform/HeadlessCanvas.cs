using System.Numerics;

namespace Quietstep.Platform;

/// <summary>One call a <see cref="HeadlessCanvas"/> received.</summary>
public sealed record DrawCall(string Kind, Rect Rect, Rgba Color, string Text = null);

/// <summary>
/// A canvas with no pixels: it keeps the calls of the last frame, so tests can see what would
/// be drawn, and measures text as if every character were half as wide as the font size.
/// </summary>
public sealed class HeadlessCanvas : ICanvas
{
    readonly Stack<Rect> clips = new();

    public List<DrawCall> Calls { get; } = new();

    public static float CharacterWidth(float fontSize) => fontSize * 0.5f;

    public Vector2 MeasureText(string text, TextFont font, float fontSize, float spacing)
    {
        var n = text?.Length ?? 0;
        return new Vector2(n * CharacterWidth(fontSize) + Math.Max(0, n - 1) * spacing, fontSize);
    }

    public void FillRectangle(Rect rect, Rgba color, float rotation = 0f) => Add("rect", rect, color);
    public void FillRoundedRectangle(Rect rect, float radius, Rgba color) => Add("rounded", rect, color);

    public void DrawText(string text, Vector2 position, TextFont font, float fontSize, float spacing, Rgba color)
    {
        var size = MeasureText(text, font, fontSize, spacing);
        Add("text", new Rect(position.X, position.Y, size.X, size.Y), color, text);
    }

    public void DrawImage(string sprite, Rect rect, Rgba tint, float rotation = 0f) => Add("image", rect, tint, sprite);

    public void PushClip(Rect rect) => clips.Push(clips.Count == 0 ? rect : clips.Peek().Intersect(rect));
    public void PopClip() => clips.Pop();

    /// <summary>Forgets the calls of the previous frame.</summary>
    public void Clear()
    {
        Calls.Clear();
        clips.Clear();
    }

    void Add(string kind, Rect rect, Rgba color, string text = null)
    {
        // What lies wholly outside the clip would not show.
        if (clips.Count > 0 && clips.Peek().Intersect(rect).Width <= 0 && rect.Width > 0) return;
        Calls.Add(new DrawCall(kind, rect, color, text));
    }
}
