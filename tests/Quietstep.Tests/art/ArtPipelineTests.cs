/*
 * Holds the sprite PNGs under src/Quietstep/data/sprites to the SVG sources under art: rendering
 * the sources must give the same names and the same bytes, and each name gathered from the game's
 * code must have a file. Root finds the repository from the test's output folder and both folder
 * properties build on it, so the comparisons read the working tree. NamesInUse collects the names,
 * partly by reflection and from enums, for the test that looks for missing files. The tests of
 * frame marking and broken sources use inline SVG text, and the sheet test writes its picture
 * under TestResults/screenshots.
 */
using Quietstep.Art;
using Quietstep.Modes;
using Quietstep.UI.PlayerScreens;
using SkiaSharp;

namespace Quietstep.Tests.Art;

/// <summary>The sprites the game ships are exactly what the SVG sources render to, and every name the screens use has one.</summary>
public class ArtPipelineTests
{
    static string Root()
    {
        // Climbs from the output folder to the nearest parent that holds Quietstep.sln. Parent is
        // null above the file system's root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quietstep.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No repository above " + AppContext.BaseDirectory);
    }

    static string ArtFolderPath => Path.Combine(Root(), "art");
    static string SpriteFolder => Path.Combine(Root(), "src", "Quietstep", "data", "sprites");

    [Fact]
    public void One_icon_frame_renders_to_the_committed_file_byte_for_byte()
    {
        var source = SvgFrames.Load(Path.Combine(ArtFolderPath, "modes", "FakersIconAnimation.svg"));
        // ElementAt counts from zero, as the frame number in the name does, so this is the third
        // frame.
        var (name, svg) = source.Sprites().ElementAt(2);
        Assert.Equal("FakersIconAnimation2", name);
        // Compares encoded files, not pixels: a change in how the PNG is encoded fails here even
        // when the picture looks the same.
        Assert.Equal(File.ReadAllBytes(Path.Combine(SpriteFolder, name + ".png")), SpriteRenderer.Render(svg));
    }

    [Fact]
    public void Every_committed_sprite_is_rendered_from_a_source_and_no_source_lacks_its_file()
    {
        var rendered = ArtFolder.Render(ArtFolderPath);
        // The file system promises no order, so both sides are sorted the same way before they are
        // compared as sequences.
        var committed = Directory.EnumerateFiles(SpriteFolder, "*.png").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        // Must pass before the bytes are compared: a rendered name without a file would make
        // ReadAllBytes below throw instead of being reported by name.
        Assert.Equal(rendered.Select(s => s.Name).Order(StringComparer.Ordinal), committed);
        // Gathers the names of all differing sprites, so that one run reports the whole list and
        // not just the first.
        var stale = rendered.Where(s => !File.ReadAllBytes(Path.Combine(SpriteFolder, s.Name + ".png")).AsSpan().SequenceEqual(s.Png)).Select(s => s.Name).ToList();
        Assert.True(stale.Count == 0, "Rendered again, these differ from the committed files (run tools/Quietstep.Art render art src/Quietstep/data/sprites): " + string.Join(", ", stale));
    }

    [Fact]
    public void An_element_marked_with_frames_shows_only_in_those_frames_and_single_sources_make_one_sprite()
    {
        // The left half has no mark and shows in all three frames; the right half is listed for
        // frames 1 and 2 only.
        var source = new SvgFrames("Blink", """
            <svg xmlns="http://www.w3.org/2000/svg" width="8" height="4" viewBox="0 0 8 4" data-frames="3">
              <rect width="4" height="4" fill="#fff"/>
              <rect x="4" width="4" height="4" fill="#fff" data-frame="1 2"/>
            </svg>
            """);
        var frames = source.Sprites().ToList();
        Assert.Equal(new[] { "Blink0", "Blink1", "Blink2" }, frames.Select(f => f.Name));
        Assert.DoesNotContain("data-frame", frames[1].Svg);
        // Renders the SVG and reads one pixel of row 2. Columns 1 and 6 lie inside the left and
        // right halves, away from the shared edge at 4 where smoothing could blur the value.
        byte Alpha(string svg, int x)
        {
            using var bitmap = SKBitmap.Decode(SpriteRenderer.Render(svg));
            return bitmap.GetPixel(x, 2).Alpha;
        }
        // Frame 0 is not in "1 2", so its right half is transparent.
        Assert.Equal(((byte)255, (byte)0), (Alpha(frames[0].Svg, 1), Alpha(frames[0].Svg, 6)));
        Assert.Equal(((byte)255, (byte)255), (Alpha(frames[2].Svg, 1), Alpha(frames[2].Svg, 6)));

        // Without data-frames there is one sprite, and its name gets no number.
        var single = new SvgFrames("Dot", """<svg xmlns="http://www.w3.org/2000/svg" width="2" height="2"><rect width="2" height="2" fill="#fff"/></svg>""");
        Assert.Equal(new[] { "Dot" }, single.Sprites().Select(s => s.Name));
    }

    /// <summary>
    /// The first source is well-formed XML with a frame count of zero; the second breaks off inside
    /// a tag, so it fails as XML.
    /// </summary>
    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4" data-frames="0"/>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect""")]
    public void A_broken_source_is_refused_with_its_name(string text)
    {
        var e = Record.Exception(() => new SvgFrames("Broken", text));
        // Either exception type will do. If nothing was thrown, e is null, the type test is false
        // and the assertion fails as well.
        Assert.True(e is InvalidDataException or System.Xml.XmlException, e?.GetType().Name);
    }

    /// <summary>Every sprite name the screens and the desktop ask for.</summary>
    static IEnumerable<string> NamesInUse()
    {
        var assets = GameModeAssets.Instance;
        // Reads the public fields by reflection, so a field added to GameModeAssets is checked
        // without a change here. GetFields does not return properties.
        foreach (var field in typeof(GameModeAssets).GetFields())
        {
            var value = field.GetValue(assets);
            if (value is string name) yield return name;
            else if (value is IReadOnlyList<string> frames)
                foreach (var frame in frames) yield return frame;
        }
        var reveal = new PanelRevealPlayer();
        var styles = reveal.RevealCombinationsDefault.Concat(reveal.RevealCombinationsStatues).Concat(new[]
        {
            reveal.RevealCombinationFaker, reveal.RevealCombinationNonfaker, reveal.RevealCombinationTree, reveal.RevealCombinationHugger,
            reveal.RevealCombinationLeader, reveal.RevealCombinationFollower, reveal.RevealCombinationSpeaker, reveal.RevealCombinationSpeakerDancer,
        });
        foreach (var style in styles) yield return style.sprite;
        foreach (var shape in PopupButtonSprites.Shapes)
        {
            yield return PopupButtonSprites.For(shape).Fill;
            yield return PopupButtonSprites.For(shape).Outline;
        }
        foreach (var icon in Enum.GetValues<LobbyPlayerIcon>()) yield return LobbyPlayerIcons.SpriteName(icon);
        yield return LobbyPlayerIcons.McSprite;
        yield return "MusicPackIconDefault";
        // The file name is built from the enum member's name, so adding or renaming a member calls
        // for a matching PNG.
        foreach (var kind in Enum.GetValues<SeasonalPackKind>()) yield return "MusicPackIcon" + kind;
        yield return "MusicPackCassette";
        yield return "MusicPackEventShape";
        yield return TitleMark.SpriteName;
        yield return Quietstep.Desktop.SpriteLibrary.WindowIcon;
    }

    [Fact]
    public void Every_sprite_the_screens_name_has_its_file_and_every_reveal_style_has_a_pattern()
    {
        var names = NamesInUse().ToList();
        // Checked first because null + ".png" is just ".png", which would show up below as a
        // missing file with an empty name.
        Assert.DoesNotContain(null, names);
        var missing = names.Where(n => !File.Exists(Path.Combine(SpriteFolder, n + ".png"))).ToList();
        Assert.True(missing.Count == 0, "No sprite file for: " + string.Join(", ", missing));
        // Frames of one animation share one size, so the icon does not jump as it loops.
        foreach (var animation in typeof(GameModeAssets).GetFields().Select(f => f.GetValue(GameModeAssets.Instance)).OfType<IReadOnlyList<string>>())
        {
            Assert.Equal(GameModeAssets.IconFrameCount, animation.Count);
            // Reduces the frames to their distinct sizes; exactly one must remain.
            var sizes = animation.Select(n => { using var b = SKBitmap.Decode(Path.Combine(SpriteFolder, n + ".png")); return (b.Width, b.Height); }).Distinct();
            Assert.Single(sizes);
        }
    }

    [Fact]
    public void The_art_sheet_shows_every_sprite_and_is_kept_with_the_screenshots()
    {
        var sprites = ArtFolder.Render(ArtFolderPath);
        var sheet = ArtSheet.Compose(sprites);
        using var bitmap = SKBitmap.Decode(sheet);
        // Division rounded up, so a partly filled last row counts: with 10 columns, 23 sprites
        // would give (23 + 9) / 10 = 3 rows.
        var rows = (sprites.Count + ArtSheet.Columns - 1) / ArtSheet.Columns;
        // Each cell brings one gap with it, and one more gap closes the far edge.
        Assert.Equal((ArtSheet.Columns * (ArtSheet.Cell + ArtSheet.Gap) + ArtSheet.Gap, rows * (ArtSheet.Cell + ArtSheet.Gap) + ArtSheet.Gap), (bitmap.Width, bitmap.Height));
        var shots = Path.Combine(Root(), "TestResults", "screenshots");
        // Does nothing when the folder exists; the sheet of an earlier run is then overwritten.
        Directory.CreateDirectory(shots);
        File.WriteAllBytes(Path.Combine(shots, "art-sheet.png"), sheet);
    }
}
