/*
 * Breaks rich text into lines, measures them and draws them aligned in the label's box.
 * LayoutLines is the shared entry: the size properties and Draw call it with a width, and it
 * returns the cached lines or has BuildLines make new ones. BuildLines takes the parsed runs,
 * splits them at line breaks and into tokens, and places each at a running x, closing the line
 * when a word would pass the width. Merge then joins neighbouring pieces of one look. Line
 * positions inside the box are worked out only in Draw, so alignment can change without a new
 * layout.
 */
using System.Numerics;
using System.Text;
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One laid-out line of a label: pieces of text or sprites with their x inside the line.</summary>
public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float Width, float Height);

/// <summary>
/// BuildLines sets either Text or Sprite and leaves the other null. A null Color means the label's
/// own tint, and X counts from the line's left edge.
/// </summary>
public sealed record TextPiece(string Text, string Sprite, Rgba? Color, bool Bold, float X, float Width);

/// <summary>
/// Text in the label's box, wrapped at spaces (a no-break space holds words together) and at
/// line breaks, with rich-text colour, bold and sprite tags. Its colour comes from its swatch.
/// </summary>
public class Label : Element
{
    string text = "";
    List<TextLine> cachedLines;
    (string Text, float Width, float Size, TextFont Font, float Spacing, bool Wrap, ITextMeasurer Measurer) cacheKey;

    public Label(string name = null, string text = "") : base(name)
    {
        this.text = text ?? "";
    }

    public override string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The text as a reader sees it, tags removed.</summary>
    public string PlainText => RichText.Strip(text);

    public TextFont Font = TextFont.Default;
    public float FontSize = 42f;
    public float CharacterSpacing;

    /// <summary>Extra space between lines, in hundredths of the font size.</summary>
    public float LineSpacing;

    public TextAlign Align = TextAlign.Center;
    public VerticalAlign VerticalAlign = VerticalAlign.Middle;
    public bool Wrap = true;

    /// <summary>
    /// A ColorImage takes no label as its subject, so with the base element's choice a swatch would
    /// never reach the tint.
    /// </summary>
    protected override ColorObject CreateColorObject() => new ColorText();

    /// <summary>
    /// At font size 42 a line is 50.4 high; a LineSpacing of 10 makes it 54.6.
    /// </summary>
    public float LineHeight => FontSize * (1.2f + LineSpacing / 100f);

    /// <summary>Width and height of the text on one line per line break, without wrapping.</summary>
    public Vector2 PreferredSize => Measure(LayoutLines(float.PositiveInfinity));

    /// <summary>The height the text takes when wrapped in the label's current width.</summary>
    public float PreferredHeight => HeightFor(Rect.Width);

    /// <summary>The height the text takes when wrapped in that width.</summary>
    public float HeightFor(float width) => Measure(LayoutLines(width)).Y;

    /// <summary>
    /// Only the latest layout is kept, so asking for PreferredSize between draws of a wrapped label
    /// rebuilds the lines each time.
    /// </summary>
    public IReadOnlyList<TextLine> LayoutLines(float width)
    {
        // The measurer belongs to the root, so a label outside a tree uses the fallback. It is
        // part of the key, and a label measured early is laid out again if its root brings a
        // different one.
        var measurer = Root?.Measurer ?? UIRoot.FallbackMeasurer;
        var wrap = Wrap && !float.IsInfinity(width);
        // Without wrapping the width is keyed as infinity, so resizing the box reuses the same
        // lines.
        var key = (text, wrap ? width : float.PositiveInfinity, FontSize, Font, CharacterSpacing, wrap, measurer);
        if (cachedLines != null && key == cacheKey) return cachedLines;
        cacheKey = key;
        cachedLines = BuildLines(measurer, wrap ? width : float.PositiveInfinity);
        return cachedLines;
    }

    Vector2 Measure(IReadOnlyList<TextLine> lines)
    {
        var width = 0f;
        foreach (var l in lines) width = Math.Max(width, l.Width);
        // BuildLines returns at least one line, so an empty label still measures one line high.
        return new Vector2(width, lines.Count == 0 ? 0 : lines.Count * LineHeight);
    }

    protected internal override void Draw(ICanvas canvas)
    {
        if (text.Length == 0 || Tint.A <= 0) return;
        var lines = LayoutLines(Rect.Width);
        var blockHeight = lines.Count * LineHeight;
        // Nothing is cut off here: a block taller than the box runs over the bottom when aligned
        // to the top, and over both edges equally when in the middle.
        var y = VerticalAlign switch
        {
            VerticalAlign.Top => Rect.Top,
            VerticalAlign.Bottom => Rect.Bottom - blockHeight,
            _ => Rect.Top + (Rect.Height - blockHeight) / 2,
        };
        foreach (var line in lines)
        {
            var x = Align switch
            {
                TextAlign.Left => Rect.Left,
                TextAlign.Right => Rect.Right - line.Width,
                _ => Rect.Left + (Rect.Width - line.Width) / 2,
            };
            // Centres the font's height in the line: at size 42 with no extra spacing the text
            // starts 4.2 below the line's top.
            var textTop = y + (LineHeight - FontSize) / 2;
            foreach (var piece in line.Pieces)
            {
                // A tag's colour replaces the tint but is multiplied by its alpha, so coloured
                // words fade together with the rest of the label.
                var color = piece.Color is Rgba c ? c.WithAlpha(c.A * Tint.A) : Tint;
                if (piece.Sprite != null)
                    canvas.DrawImage(piece.Sprite, new Rect(x + piece.X, textTop, piece.Width, FontSize), Rgba.White.WithAlpha(Tint.A));
                else
                    canvas.DrawText(piece.Text, new Vector2(x + piece.X, textTop), FontFor(piece.Bold), FontSize, CharacterSpacing, color);
            }
            y += LineHeight;
        }
    }

    /// <summary>
    /// Adds bold to the font's style flags, so any other style it has is kept.
    /// </summary>
    TextFont FontFor(bool bold) => bold ? Font with { Style = Font.Style | FontStyle.Bold } : Font;

    List<TextLine> BuildLines(ITextMeasurer measurer, float width)
    {
        var lines = new List<TextLine>();
        var pieces = new List<TextPiece>();
        var x = 0f;

        void EndLine()
        {
            // Spaces at the end are dropped and x goes back to where they began; otherwise they
            // would count in the width and push centred or right-aligned text to the left. Only
            // plain spaces are trimmed, and a sprite, whose Text is null, stops the loop.
            while (pieces.Count > 0 && pieces[^1].Text != null && pieces[^1].Text.Trim(' ').Length == 0)
            {
                x = pieces[^1].X;
                pieces.RemoveAt(pieces.Count - 1);
            }
            lines.Add(new TextLine(Merge(pieces, measurer), x, LineHeight));
            pieces = new List<TextPiece>();
            x = 0f;
        }

        var afterWrap = false;
        foreach (var run in RichText.Parse(text))
        {
            if (run.Sprite != null)
            {
                // A sprite takes a square of the font size. The test for earlier pieces lets one
                // wider than the box stay on its line instead of leaving an empty line before it.
                if (x + FontSize > width && pieces.Count > 0) EndLine();
                pieces.Add(new TextPiece(null, run.Sprite, run.Color, run.Bold, x, FontSize));
                x += FontSize;
                afterWrap = false;
                continue;
            }
            var parts = run.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                // Each part after the first follows a line break, so the line is closed even when
                // empty, and two breaks in a row leave a blank line.
                if (p > 0)
                {
                    EndLine();
                    afterWrap = false;
                }
                foreach (var token in Tokens(parts[p]))
                {
                    var isSpace = token[0] == ' ';
                    // A space where a line was broken is not drawn at the start of the next.
                    if (isSpace && afterWrap && pieces.Count == 0) continue;
                    var w = measurer.MeasureText(token, FontFor(run.Bold), FontSize, CharacterSpacing).X;
                    // Only words cause a wrap; a space past the edge stays and is trimmed by
                    // EndLine. With width 100, words of 60 and a space of 10, the second word
                    // would end at 130, so it starts a new line and the first line's width is 60.
                    // A word wider than the box gets a line to itself and runs over.
                    if (!isSpace && x + w > width && pieces.Count > 0)
                    {
                        EndLine();
                        afterWrap = true;
                    }
                    pieces.Add(new TextPiece(token, null, run.Color, run.Bold, x, w));
                    x += w;
                    if (!isSpace) afterWrap = false;
                }
            }
        }
        // Closes the last line. Empty text still gives one line, and "a" followed by a line break
        // gives two, the second empty.
        if (pieces.Count > 0 || lines.Count == 0 || text.EndsWith('\n')) EndLine();
        return lines;
    }

    /// <summary>Words and runs of spaces; the no-break space belongs to its word.</summary>
    static IEnumerable<string> Tokens(string part)
    {
        var start = 0;
        for (var i = 1; i <= part.Length; i++)
        {
            // Cuts where space and non-space meet, and at the end: "hi  you" gives "hi", two
            // spaces and "you". An empty part gives no tokens, so a token has at least one
            // character.
            if (i == part.Length || (part[i] == ' ') != (part[i - 1] == ' '))
            {
                yield return part.Substring(start, i - start);
                start = i;
            }
        }
    }

    /// <summary>
    /// Joins neighbouring text pieces of the same colour and weight, so that each stretch is drawn
    /// with one call. The joined piece keeps the first one's X and is measured again as a whole.
    /// </summary>
    List<TextPiece> Merge(List<TextPiece> pieces, ITextMeasurer measurer)
    {
        var merged = new List<TextPiece>();
        var sb = new StringBuilder();
        TextPiece first = null;
        void Flush()
        {
            if (first == null) return;
            var t = sb.ToString();
            merged.Add(first with { Text = t, Width = measurer.MeasureText(t, FontFor(first.Bold), FontSize, CharacterSpacing).X });
            first = null;
            sb.Clear();
        }
        foreach (var p in pieces)
        {
            if (p.Sprite != null)
            {
                // Text gathered so far goes in before the sprite, which keeps the pieces in
                // reading order.
                Flush();
                merged.Add(p);
                continue;
            }
            if (first != null && (first.Color != p.Color || first.Bold != p.Bold)) Flush();
            first ??= p;
            sb.Append(p.Text);
        }
        Flush();
        return merged;
    }
}
