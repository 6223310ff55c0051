using System.Text;
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>A stretch of text in one look, or an inline sprite (then <see cref="Text"/> is null).</summary>
public sealed record RichRun(string Text, Rgba? Color, bool Bold, string Sprite = null);

/// <summary>
/// Rich-text markup of labels: &lt;color=#rrggbb&gt; (or #rrggbbaa, or a swatch name) until
/// &lt;/color&gt; or the next colour tag, &lt;b&gt;…&lt;/b&gt;, and &lt;sprite name="…"&gt;
/// (also &lt;sprite="…"&gt;), and &lt;lt&gt; and &lt;gt&gt; for a literal angle bracket. Anything
/// else in angle brackets stays as written.
/// </summary>
public static class RichText
{
    public static List<RichRun> Parse(string text, ColorSwatchData palette = null)
    {
        palette ??= ColorSwatchData.Default;
        var runs = new List<RichRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Rgba?>();
        Rgba? color = null;
        var bold = 0;
        var pending = new StringBuilder();

        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(new RichRun(pending.ToString(), color, bold > 0));
            pending.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            var close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                pending.Append(c);
                i++;
                continue;
            }
            var tag = text.Substring(i + 1, close - i - 1);
            if (TryColor(tag, palette, out var tagColor))
            {
                Flush();
                colors.Push(color);
                color = tagColor;
            }
            else if (tag == "/color")
            {
                Flush();
                color = colors.Count > 0 ? colors.Pop() : null;
            }
            else if (tag == "b")
            {
                Flush();
                bold++;
            }
            else if (tag == "/b")
            {
                Flush();
                bold = Math.Max(0, bold - 1);
            }
            else if (tag is "lt" or "gt")
            {
                pending.Append(tag == "lt" ? '<' : '>');
            }
            else if (TrySprite(tag, out var sprite))
            {
                Flush();
                runs.Add(new RichRun(null, color, bold > 0, sprite));
            }
            else
            {
                pending.Append(c);
                i++;
                continue;
            }
            i = close + 1;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Markup that shows the text exactly as written: every angle bracket becomes its literal
    /// tag, so nothing in it can open a tag or close one of the surrounding text's.
    /// </summary>
    public static string Escape(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (text.IndexOfAny(new[] { '<', '>' }) < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c == '<') sb.Append("<lt>");
            else if (c == '>') sb.Append("<gt>");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The text as shown, without tags; each sprite counts as nothing.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    static bool TryColor(string tag, ColorSwatchData palette, out Rgba? color)
    {
        color = null;
        if (!tag.StartsWith("color=", StringComparison.Ordinal)) return false;
        var value = Unquote(tag.Substring(6));
        if (value.StartsWith('#'))
        {
            color = Rgba.ParseHex(value);
            return color != null;
        }
        var index = palette.IndexOf(palette.IdOf(value));
        if (index < 0) return false;
        color = palette.SwatchColors[index];
        return true;
    }

    static bool TrySprite(string tag, out string sprite)
    {
        sprite = null;
        if (tag.StartsWith("sprite name=", StringComparison.Ordinal)) sprite = Unquote(tag.Substring(12));
        else if (tag.StartsWith("sprite=", StringComparison.Ordinal)) sprite = Unquote(tag.Substring(7));
        return !string.IsNullOrEmpty(sprite);
    }

    static string Unquote(string value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value.Substring(1, value.Length - 2) : value;
}
