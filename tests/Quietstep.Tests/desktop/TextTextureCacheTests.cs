/*
 * Draws frames of text through the window canvas into a render texture, and checks when the
 * canvas's text cache draws a text into its own texture, how long it keeps it and whether the
 * pixels agree. The constructor leaves the fields unset where no window can be had, so each test
 * calls SkipWithoutWindow first. The cache works from one frame to the next, so the number of
 * Frame calls before a check is part of what is expected.
 */
using System.Numerics;
using Quietstep.Desktop;
using Quietstep.Platform;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// The window canvas keeps texts that are drawn again and again in a texture of its own: drawn
/// into it once, again only when the text, font, size or spacing changes, dropped when no longer
/// drawn, and giving the pixels the letters drawn directly give.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public sealed class TextTextureCacheTests : IDisposable
{
    const int Width = 320, Height = 240;
    static readonly Rgba Background = Rgba.ParseHex("#250b47") ?? Rgba.Black;
    static readonly Rgba Sand = Rgba.ParseHex("#f2d7b0") ?? Rgba.White;

    readonly ITestOutputHelper output;
    readonly DesktopWindow window;
    readonly SpriteLibrary sprites;
    readonly FontLibrary fonts;
    readonly RaylibCanvas canvas;
    readonly RenderTexture2D target;

    /// <summary>
    /// Returns early instead of skipping; the skip, with its reason, is left to the test. The
    /// window comes first because the render texture needs its graphics context.
    /// </summary>
    public TextTextureCacheTests(ITestOutputHelper output)
    {
        this.output = output;
        if (!DesktopWindow.HasDisplay(out _)) return;
        window = DesktopWindow.Open("Quietstep text cache", Width, Height);
        if (window == null) return;
        sprites = new SpriteLibrary(Path.Combine(DesktopFolders.PackagedData, "sprites"));
        fonts = new FontLibrary();
        canvas = new RaylibCanvas(fonts, sprites);
        target = Raylib.LoadRenderTexture(Width, Height);
    }

    void SkipWithoutWindow()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.If(window == null, "The window could not be opened.");
    }

    /// <summary>One frame of the picture: its background, then the texts, clipped to a box as labels in lists are.</summary>
    void Frame(float scale, params (string Text, TextFont Font, float Size, float Spacing, Vector2 At)[] texts)
    {
        // Positions are in canvas units, pixels divided by the scale: at scale 2 the 320 by 240
        // target is 160 by 120 units.
        canvas.Scale = scale;
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        canvas.BeginPicture(target);
        canvas.FillRectangle(new Rect(0, 0, Width / scale, Height / scale), Background);
        canvas.PushClip(new Rect(0, 0, Width / scale, Height / scale - 10));
        foreach (var t in texts) canvas.DrawText(t.Text, t.At, t.Font, t.Size, t.Spacing, Sand);
        canvas.PopClip();
        canvas.EndPicture();
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        canvas.EndFrame();
    }

    /// <summary>
    /// Reads the target back from the graphics card. The conversion to four bytes a pixel makes the
    /// length below right (320 * 240 * 4 = 307200), and the bytes are copied before the image is
    /// unloaded.
    /// </summary>
    unsafe ScreenCapture Picture()
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ScreenCapture(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static (string, TextFont, float, float, Vector2) Text(string text, float size = 24, TextFont? font = null, float spacing = 0, float x = 10.3f, float y = 20.6f) =>
        (text, font ?? TextFont.Default, size, spacing, new Vector2(x, y));

    [SkippableTheory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_text_drawn_from_the_texture_looks_as_drawn_from_the_font(float scale)
    {
        SkipWithoutWindow();
        var texts = new[] { Text("Round 1 of 2"), Text("Zoë — Ångström…", 17, TextFont.DefaultBold, 1.5f, 12.7f, 60.25f), Text("0:03", 40, x: 30, y: 90) };
        Frame(scale, texts);
        // On its first frame a text is drawn straight from the font, which makes this the picture
        // to compare with. The two frames after it bring each text into the texture, once.
        Assert.Equal(0, canvas.Texts.Bakes);
        var direct = Picture();
        Frame(scale, texts);
        Frame(scale, texts);
        Assert.Equal(texts.Length, canvas.Texts.Bakes);
        var cached = Picture();

        var letters = 0;
        var largest = 0;
        var differing = 0;
        for (var i = 0; i < direct.Pixels.Length; i += 4)
        {
            // The largest difference among red, green and blue; alpha is left out.
            var d = Math.Max(Math.Abs(direct.Pixels[i] - cached.Pixels[i]),
                Math.Max(Math.Abs(direct.Pixels[i + 1] - cached.Pixels[i + 1]), Math.Abs(direct.Pixels[i + 2] - cached.Pixels[i + 2])));
            largest = Math.Max(largest, d);
            if (d > 0) differing++;
            // Red tells letters from background: 0xf2 in the sand colour, 0x25 in the background.
            if (direct.Pixels[i] > 0x80) letters++;
        }
        output.WriteLine($"scale {scale}: {letters} letter pixels, {differing} differ, by at most {largest}");
        // Guards against two empty pictures passing as equal. Twice the scale covers four times
        // the pixels, so the bound goes from 200 to 800.
        Assert.True(letters > 200 * scale * scale, "the letters should show");
        // Only the rounding of the letters' edges to whole levels of coverage may differ.
        Assert.InRange(largest, 0, 2);
        Assert.InRange(differing, 0, letters / 4);
    }

    [SkippableFact]
    public void A_text_is_drawn_into_the_texture_again_only_when_its_text_font_size_or_spacing_changes()
    {
        SkipWithoutWindow();
        var changes = new (string Name, (string, TextFont, float, float, Vector2) Text)[]
        {
            ("first", Text("Party code")),
            ("same again", Text("Party code")),
            ("text", Text("Party code!")),
            ("font", Text("Party code!", font: TextFont.DefaultBold)),
            ("size", Text("Party code!", 25, TextFont.DefaultBold)),
            ("spacing", Text("Party code!", 25, TextFont.DefaultBold, 2)),
            ("moved by whole pixels", Text("Party code!", 25, TextFont.DefaultBold, 2, 40.3f, 120.6f)),
            ("moved within a pixel", Text("Party code!", 25, TextFont.DefaultBold, 2, 40.8f, 120.6f)),
        };
        // Running totals. Text, font, size and spacing each add one, up to 5. Moving from 10.3 to
        // 40.3 keeps the fraction of a pixel and adds none; 40.8 changes the fraction and gives 6.
        var expected = new[] { 1, 1, 2, 3, 4, 5, 5, 6 };
        for (var i = 0; i < changes.Length; i++)
        {
            for (var f = 0; f < 5; f++) Frame(1f, changes[i].Text);
            Assert.True(expected[i] == canvas.Texts.Bakes, $"after '{changes[i].Name}': {canvas.Texts.Bakes} drawings into the texture, expected {expected[i]}");
        }
        // The same text at twice the scale is another size in pixels.
        Frame(2f, changes[^1].Text);
        Frame(2f, changes[^1].Text);
        // Size 25 at scale 2 is 50 pixels, which adds one to the six so far.
        Assert.Equal(7, canvas.Texts.Bakes);
    }

    [SkippableFact]
    public void A_text_that_changes_every_frame_is_drawn_from_the_font()
    {
        SkipWithoutWindow();
        // The first text is new on each frame. The second keeps its letters but moves by 0.37
        // pixels, so its fraction of a pixel differs from the frame before (20, 20.37, 20.74).
        for (var f = 0; f < 200; f++) Frame(1f, Text("Frame " + f), Text("Still", x: 20 + f * 0.37f));
        Assert.Equal(0, canvas.Texts.Bakes);
        Assert.False(canvas.Texts.HasTexture);
    }

    [SkippableFact]
    public void Texts_no_longer_drawn_leave_the_texture_and_it_is_released_when_empty()
    {
        SkipWithoutWindow();
        // Many screens of different texts, each shown for a few frames: far more than the texture holds at once.
        for (var screen = 0; screen < 300; screen++)
            for (var f = 0; f < 3; f++)
                Frame(1f, Text("Screen " + screen + " title", 40), Text("Player " + screen + " is ready to dance", 30, y: 120));
        // Starting over may drop a text drawn earlier in the same frame, drawn in again on the next.
        Assert.InRange(canvas.Texts.Bakes, 600, 620);
        // Two texts come in every three frames, so the last KeepFrames frames hold about 2 *
        // KeepFrames / 3 of them, and 2 more for a screen partly within. The screen just drawn
        // gives the lower bound.
        Assert.InRange(canvas.Texts.Count, 2, 2 * TextTextureCache.KeepFrames / 3 + 2);
        Assert.True(canvas.Texts.HasTexture);

        // Frames without texts still count towards a text's age; the 30 extra are a margin.
        for (var f = 0; f < TextTextureCache.KeepFrames + 30; f++) Frame(1f);
        Assert.Equal(0, canvas.Texts.Count);
        Assert.False(canvas.Texts.HasTexture);

        // And it is made again when needed.
        Frame(1f, Text("Back"));
        Frame(1f, Text("Back"));
        Assert.Equal(1, canvas.Texts.Count);
        Assert.True(canvas.Texts.HasTexture);
    }

    [SkippableFact]
    public void When_the_texture_is_full_it_starts_over_and_texts_too_large_for_it_are_drawn_from_the_font()
    {
        SkipWithoutWindow();
        var wide = Text(new string('W', 200), 40);
        // Three frames are more than a text of ordinary width needs to enter the texture, so zero
        // means that this one was turned away.
        for (var f = 0; f < 3; f++) Frame(1f, wide);
        Assert.Equal(0, canvas.Texts.Bakes);

        // Texts of 100 pixels' height, five or so to a row: the texture holds about fifty.
        var many = Enumerable.Range(0, 120).Select(i => Text("Big " + i, 100)).ToArray();
        foreach (var t in many)
        {
            Frame(1f, t);
            Frame(1f, t);
        }
        // Each text went in exactly once, yet fewer are held than were drawn, so earlier ones were
        // dropped on the way.
        Assert.Equal(many.Length, canvas.Texts.Bakes);
        Assert.InRange(canvas.Texts.Count, 1, many.Length - 1);
    }

    public void Dispose()
    {
        // Without a window nothing else was made. Otherwise the canvas goes before the fonts and
        // sprites it draws with, and the window last, as unloading needs its graphics context.
        if (window == null) return;
        Raylib.UnloadRenderTexture(target);
        canvas.Dispose();
        fonts.Dispose();
        sprites.Dispose();
        window.Dispose();
    }
}
