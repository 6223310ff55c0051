using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.Tests.UI;

/// <summary>
/// A canvas that keeps what a frame paints, in order, with the clip each call was made under,
/// and answers what colours lie under a point before a given call: the background a text is
/// read against. Text is measured as the headless canvas measures it, so that what labels lay
/// out and what is painted agree.
/// </summary>
sealed class PaintRecorder : ICanvas
{
    public enum PaintKind { Fill, Image, Text }

    public sealed record Paint(PaintKind Kind, Rect Rect, Rgba Color, float Radius, Rect? Clip, string Text);

    static readonly HeadlessCanvas measurer = new();
    readonly Stack<Rect> clips = new();

    public List<Paint> Paints { get; } = new();

    public Vector2 MeasureText(string text, TextFont font, float fontSize, float spacing) => measurer.MeasureText(text, font, fontSize, spacing);

    public void FillRectangle(Rect rect, Rgba color, float rotation = 0f) => Add(PaintKind.Fill, Rotated(rect, rotation), color, 0, null);
    public void FillRoundedRectangle(Rect rect, float radius, Rgba color) => Add(PaintKind.Fill, rect, color, radius, null);

    public void DrawText(string text, Vector2 position, TextFont font, float fontSize, float spacing, Rgba color)
    {
        var size = MeasureText(text, font, fontSize, spacing);
        Add(PaintKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, 0, text);
    }

    public void DrawImage(string sprite, Rect rect, Rgba tint, float rotation = 0f) => Add(PaintKind.Image, Rotated(rect, rotation), tint, 0, sprite);

    public void PushClip(Rect rect) => clips.Push(clips.Count == 0 ? rect : clips.Peek().Intersect(rect));
    public void PopClip() => clips.Pop();

    void Add(PaintKind kind, Rect rect, Rgba color, float radius, string text) =>
        Paints.Add(new Paint(kind, rect, color, radius, clips.Count > 0 ? clips.Peek() : null, text));

    /// <summary>A turned rectangle's bounding box: whatever it may cover.</summary>
    static Rect Rotated(Rect rect, float degrees)
    {
        if (degrees == 0) return rect;
        var a = MathF.Abs(degrees * MathF.PI / 180);
        float c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        var w = rect.Width * c + rect.Height * s;
        var h = rect.Width * s + rect.Height * c;
        return new Rect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
    }

    /// <summary>Whether the paint puts colour at the point.</summary>
    public static bool Covers(Paint paint, Vector2 p)
    {
        if (paint.Clip is Rect clip && !clip.Contains(p)) return false;
        var r = paint.Rect;
        if (!r.Contains(p)) return false;
        var radius = Math.Min(paint.Radius, Math.Min(r.Width, r.Height) / 2);
        if (radius <= 0) return true;
        // Outside a rounded corner's circle the box shows what lies below.
        var cx = Math.Clamp(p.X, r.Left + radius, r.Right - radius);
        var cy = Math.Clamp(p.Y, r.Top + radius, r.Bottom - radius);
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius;
    }

    /// <summary>
    /// Every colour the point may show just before the paint at that index: fills are blended
    /// over what lies below; a sprite may or may not cover a given point, so both are kept.
    /// </summary>
    public HashSet<Rgba> ColoursBelow(int index, Vector2 p, Rgba startWith)
    {
        var colours = new HashSet<Rgba> { startWith };
        for (var i = 0; i < index; i++)
        {
            var paint = Paints[i];
            if (paint.Kind == PaintKind.Text || paint.Color.A <= 0 || !Covers(paint, p)) continue;
            var blended = colours.Select(c => Contrast.Over(paint.Color, c)).ToList();
            if (paint.Kind == PaintKind.Fill) colours.Clear();
            foreach (var b in blended) colours.Add(b);
        }
        return colours;
    }

    /// <summary>Whether an opaque fill painted after the index hides the point.</summary>
    public bool HiddenAfter(int index, Vector2 p)
    {
        for (var i = index + 1; i < Paints.Count; i++)
            if (Paints[i].Kind == PaintKind.Fill && Paints[i].Color.A >= 1 && Covers(Paints[i], p)) return true;
        return false;
    }
}

/// <summary>WCAG 2 contrast: relative luminance of sRGB colours and the ratio of two of them.</summary>
static class Contrast
{
    static double Linear(float channel)
    {
        var c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    public static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    public static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour over an opaque background.</summary>
    public static Rgba Over(Rgba top, Rgba below) => new(
        top.R * top.A + below.R * (1 - top.A),
        top.G * top.A + below.G * (1 - top.A),
        top.B * top.A + below.B * (1 - top.A));
}
