/*
 * Checks how toolkit elements take named colours from the shared palette, fade between them, and
 * report names they do not know. Apart from the palette test, each test builds its own
 * ToolkitFixture and adds elements under its safe area. Time stands still until Frame or Frames
 * moves the manual clock, so a fade advances only by the seconds a test gives it. Results are
 * compared with Palette, which reads the default palette directly rather than through an element.
 */
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class SwatchTests
{
    /// <summary>
    /// ThePaletteHasEveryNamedSwatchOnceWithItsOwnId looks these up by exact, case-sensitive match,
    /// so renaming a swatch in the palette breaks that test until the list follows.
    /// </summary>
    static readonly string[] NamesTheGameUses =
    {
        "Dark", "White", "Sand", "Suede", "Beige", "Leather", "Mint", "Pine", "Green", "Violet", "Witch",
        "Purple", "Pink", "Red", "Grey", "Sky", "Water", "Ocean", "Transparent", "Dark transparent", "Dark transparentish",
    };

    /// <summary>
    /// Goes from name to id to index to colour, because the colour list is addressed by position
    /// and an id is not a position.
    /// </summary>
    static Rgba Palette(string name) => ColorSwatchData.Default.SwatchColors[ColorSwatchData.Default.IndexOf(ColorSwatchData.Default.IdOf(name))];

    [Fact]
    public void ThePaletteHasEveryNamedSwatchOnceWithItsOwnId()
    {
        var palette = ColorSwatchData.Default;
        // Assert.Single fails on a missing name as well as on a duplicate; palette entries outside
        // the list are not looked at here.
        foreach (var name in NamesTheGameUses) Assert.Single(palette.SwatchNames, n => n == name);
        Assert.Equal(palette.SwatchIds.Count, palette.SwatchIds.Distinct().Count());
        Assert.Equal("a55df9", Palette("Purple").ToHexRgb());
    }

    /// <summary>
    /// The pairs mix frames that divide the duration evenly with frames that overshoot it: 0.3 s in
    /// steps of 0.25 s passes the end at 0.5 s, and the tint must still be exactly the target.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0 / 60)]
    [InlineData(0.5, 0.07)]
    [InlineData(0.3, 0.25)]
    [InlineData(2.0, 1.3)]
    public void AFadeEndsExactlyOnTheTargetSwatchWhateverTheFrameTiming(double duration, double frame)
    {
        using var f = new ToolkitFixture();
        var label = f.Root.SafeArea.Add(new Label("Title", "Get ready…").WithSwatch("Dark"));
        f.Frame();

        label.TransitionToSwatch("White", (float)duration);
        f.Frame(frame);
        // The mid-fade checks hold only if the first frame is shorter than the fade; a longer one
        // would already have ended it.
        if (frame < duration)
        {
            Assert.True(label.Color.InTransition);
            Assert.NotEqual(Palette("Dark"), label.Tint);
            Assert.NotEqual(Palette("White"), label.Tint);
        }
        // Rounds up and adds one spare frame, so the end is passed despite rounding: 0.5 s at 0.07
        // s gives 8 + 1 = 9 more frames, 0.7 s in all with the first.
        f.Frames((int)Math.Ceiling(duration / frame) + 1, frame);

        Assert.False(label.Color.InTransition);
        Assert.Equal(Palette("White"), label.Tint);
        Assert.Equal("White", label.SwatchName);
    }

    [Fact]
    public void AFadeIsHalfwayAtHalfItsDuration()
    {
        using var f = new ToolkitFixture();
        var panel = f.Root.SafeArea.Add(new Panel("Background").WithSwatch("Dark"));
        panel.TransitionToSwatch("Ocean", 1f);
        f.Frame(0.5);
        var expected = Rgba.Lerp(Palette("Dark"), Palette("Ocean"), 0.5f);
        // Compared to 4 decimals, since the elapsed fraction is computed in floating point.
        Assert.Equal(expected.R, panel.Tint.R, 4);
        Assert.Equal(expected.B, panel.Tint.B, 4);
        // The name stays that of the old swatch while a fade runs and changes only once it has
        // ended.
        Assert.Equal("Dark", panel.SwatchName);
    }

    [Fact]
    public void AFadeToTheColourAlreadyShownIsIgnored()
    {
        using var f = new ToolkitFixture();
        var panel = f.Root.SafeArea.Add(new Panel("Background").WithSwatch("White"));
        panel.TransitionToSwatch("White", 1f);
        Assert.False(panel.Color.InTransition);
        // An unknown name gives white too, which is already shown.
        panel.TransitionToSwatch("Nope", 1f);
        // The panel has to start as White here, so that the white fallback equals the colour shown
        // and no fade begins.
        Assert.False(panel.Color.InTransition);
        Assert.True(f.Client.Logs.Contains(LogType.Warning, "Failed to get swatch color Nope"));
    }

    [Fact]
    public void ASwatchSetDuringAFadeWins()
    {
        using var f = new ToolkitFixture();
        var panel = f.Root.SafeArea.Add(new Panel("Background").WithSwatch("Dark"));
        panel.TransitionToSwatch("Ocean", 1f);
        f.Frame(0.3);
        panel.SetSwatch("Mint");
        // Five frames of 0.3 s bring the clock to 1.8 s, past the 1 s end of the fade, so a fade
        // still running in the background would have replaced Mint by then.
        f.Frames(5, 0.3);
        Assert.Equal(("Mint", Palette("Mint")), (panel.SwatchName, panel.Tint));
    }

    [Fact]
    public void AnUnknownNameLeavesTheElementWhiteAndIsLoggedOncePerCall()
    {
        using var f = new ToolkitFixture();
        var label = f.Root.SafeArea.Add(new Label("Title").WithSwatch("Mint"));
        label.SetSwatch("Mauve");
        label.SetSwatch("Mauve");

        Assert.Equal(Rgba.White, label.Tint);
        Assert.Equal("", label.SwatchName);
        Assert.Equal(2, f.Client.Logs.Snapshot().Count(m => m.Text == "Couldn't find swatch with name 'Mauve'."));

        // Shown again without a swatch: the undefined one is reported.
        label.Visible = false;
        // Hiding and showing again is what triggers the report, and no frame has to run for it.
        label.Visible = true;
        Assert.True(f.Client.Logs.Contains(LogType.Warning, "Undefined swatch here, defaults to white."));
    }

    [Fact]
    public void TheSharedPaletteIsTheFirstActiveColourObjects()
    {
        using var f = new ToolkitFixture();
        // No element has a colour yet, so there is no palette to ask and the lookup falls back to
        // white with a warning.
        Assert.Equal(Rgba.White, ColorObject.TryGetColorOfSwatch("Mint"));
        Assert.True(f.Client.Logs.Contains(LogType.Warning, "Failed to get swatch color Mint"));

        // The panel's own swatch does not matter: being Dark, it still makes Mint available
        // through its palette.
        f.Root.SafeArea.Add(new Panel("Any").WithSwatch("Dark"));
        Assert.Equal(Palette("Mint"), ColorObject.TryGetColorOfSwatch("Mint"));
    }

    [Fact]
    public void CopyingASwatchByIdGivesTheSameName()
    {
        using var f = new ToolkitFixture();
        var source = f.Root.SafeArea.Add(new Panel("Source").WithSwatch("Pine"));
        var copy = f.Root.SafeArea.Add(new Panel("Copy").WithSwatch("White"));
        copy.Color.SetSwatch(source.Color.SwatchId);
        Assert.Equal("Pine", copy.SwatchName);
    }

    [Fact]
    public void TextStylesGiveFontSizeAndSpacingAndUnknownNamesAreSilent()
    {
        using var f = new ToolkitFixture();
        var label = f.Root.SafeArea.Add(new Label("Counter").WithStyle("Counter"));
        Assert.Equal(340, label.FontSize);
        Assert.Equal(FontStyle.Bold, label.Font.Style);

        var input = f.Root.SafeArea.Add(new TextInput("InputName").WithStyle("Body"));
        Assert.Equal((42f, 42f), (input.TextLabel.FontSize, input.PlaceholderLabel.FontSize));

        // Taken after the styles above are applied, so the comparison sees only what the unknown
        // name logs.
        var before = f.Client.Logs.Snapshot().Count;
        label.GetBehaviour<TextStyle>().SetTextStyle("Nope");
        Assert.Equal(before, f.Client.Logs.Snapshot().Count);
        Assert.Equal(340, label.FontSize);
    }
}
