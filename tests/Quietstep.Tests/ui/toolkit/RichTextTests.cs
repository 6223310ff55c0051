/*
 * Checks how marked-up text is parsed into runs, stripped to plain text, drawn and wrapped.
 * Parsing is tested without a fixture by turning the runs into one readable string with Describe.
 * Drawing and wrapping use a fixture and need a frame first, as Lines wraps to the label's
 * laid-out width.
 */
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class RichTextTests
{
    /// <summary>
    /// Runs are joined by " | ", sprites stand in brackets, and a colour is added only if the run
    /// has its own, so "#" is absent where the label's swatch would apply.
    /// </summary>
    static string Describe(string text) => string.Join(" | ", RichText.Parse(text).Select(r =>
        (r.Sprite != null ? "[" + r.Sprite + "]" : r.Text) + (r.Color is Rgba c ? "#" + c.ToHexRgb() : "") + (r.Bold ? " bold" : "")));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("You created\nParty <color=#a55df9>1234<color=#250b47>", "You created\nParty  | 1234#a55df9")]
    [InlineData("Join <color=#A55DF9>4821</color> now", "Join  | 4821#a55df9 |  now")]
    [InlineData("<color=Mint>go</color>", "go#7ff0c6")]
    [InlineData("<color=\"Red\">a<color=#000000>b</color>c</color>d", "a#ef5350 | b#000000 | c#ef5350 | d")]
    [InlineData("<b>Bold</b> not", "Bold bold |  not")]
    [InlineData("Tap <sprite name=\"heart\"> or <sprite=star>", "Tap  | [heart] |  or  | [star]")]
    [InlineData("1 < 2 and <nope> <color=#zz>", "1 < 2 and <nope> <color=#zz>")]
    public void TagsBecomeRunsAndUnknownOnesStayAsText(string text, string expected)
    {
        // Colours nest: in the Red row, closing the inner tag returns "c" to ef5350, and closing
        // the outer one leaves "d" with none.
        var described = Describe(text);
        // The second colour of the party label has nothing after it, so it makes no run.
        Assert.Equal(expected, described);
    }

    [Fact]
    public void StrippedTextIsWhatAReaderSees()
    {
        Assert.Equal("Join party 4821 in the Quietstep\u00a0app…",
            RichText.Strip("Join party <color=#a55df9>4821</color> in the Quietstep\u00a0app…"));
    }

    [Fact]
    public void LabelsDrawEachRunInItsColourAndTheRestInTheSwatch()
    {
        using var f = new ToolkitFixture(1000, 400);
        var label = f.Root.SafeArea.Add(new Label("Header", "Join <color=#a55df9>4821</color> now").WithSwatch("Dark"));
        var canvas = new HeadlessCanvas();
        f.Frame();
        f.Root.Render(canvas);

        var texts = canvas.Calls.Where(c => c.Kind == "text").ToList();
        // The spaces beside the tags stay in their runs; without them the words would be drawn
        // joined together.
        Assert.Equal(new[] { "Join ", "4821", " now" }, texts.Select(t => t.Text));
        Assert.Equal("a55df9", texts[1].Color.ToHexRgb());
        // Runs without a colour tag take the label's swatch, here Dark.
        Assert.Equal("250b47", texts[0].Color.ToHexRgb());
        Assert.True(texts[0].Rect.Right <= texts[1].Rect.Left && texts[1].Rect.Right <= texts[2].Rect.Left);
        Assert.Equal("Join 4821 now", label.PlainText);
    }

    [Fact]
    public void LabelsWrapAtSpacesButNotAtNoBreakSpacesAndKeepLineBreaks()
    {
        using var f = new ToolkitFixture(1000, 1000);
        // 20 units a character: 10 characters to a 200-unit line.
        var label = f.Root.SafeArea.Add(new Label("Text", "Reveal your\npair colors!") { FontSize = 40 }
            .WithLayout(Layout.At(Anchor.TopLeft, 0, 0, 1000, 200)));
        f.Frame();
        // Eleven characters need 220 of the 1000 units, so the line break in the text is the only
        // reason to split.
        Assert.Equal(new[] { "Reveal your", "pair colors!" }, Lines(label));

        label.Layout = Layout.At(Anchor.TopLeft, 0, 0, 200, 400);
        label.Text = "one two three Not\u00a0Even\u00a0A";
        f.Frame();
        // "three Not" is 9 characters and would fit in 10, so it would share a line if a no-break
        // space allowed a split. The last line is exactly 10 characters and still fits.
        Assert.Equal(new[] { "one two", "three", "Not\u00a0Even\u00a0A" }, Lines(label));
        Assert.Equal(3 * label.LineHeight, label.PreferredHeight);
    }

    /// <summary>
    /// Pieces of a line are joined again, so the result does not depend on how a line was cut into
    /// runs.
    /// </summary>
    static string[] Lines(Label label) =>
        label.LayoutLines(label.Rect.Width).Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray();
}
