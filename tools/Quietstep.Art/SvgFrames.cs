using System.Xml.Linq;

namespace Quietstep.Art;

/// <summary>
/// One SVG source and the sprites it makes. A source whose root carries data-frames="N" is an
/// animation of N frames named after the file with the frame number appended; an element with
/// data-frame="0 2" shows only in those frames. Any other source is one sprite named after its file.
/// </summary>
public sealed class SvgFrames
{
    public const string FramesAttribute = "data-frames";
    public const string FrameAttribute = "data-frame";

    readonly XDocument document;

    public SvgFrames(string name, string text)
    {
        Name = name;
        document = XDocument.Parse(text);
        var root = document.Root ?? throw new InvalidDataException(name + ": empty SVG.");
        var frames = (string?)root.Attribute(FramesAttribute);
        FrameCount = frames == null ? 0 : int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture);
        if (frames != null && FrameCount < 1) throw new InvalidDataException(name + ": data-frames must be at least 1.");
    }

    public static SvgFrames Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));

    public string Name { get; }

    /// <summary>0 for a single sprite.</summary>
    public int FrameCount { get; }

    /// <summary>Sprite names in order, with the SVG text of each.</summary>
    public IEnumerable<(string Name, string Svg)> Sprites()
    {
        if (FrameCount == 0)
        {
            yield return (Name, Strip(-1));
            yield break;
        }
        for (var k = 0; k < FrameCount; k++) yield return (Name + k, Strip(k));
    }

    /// <summary>The document with the elements of other frames removed and the frame attributes dropped.</summary>
    string Strip(int frame)
    {
        var copy = new XDocument(document);
        foreach (var element in copy.Descendants().Where(e => e.Attribute(FrameAttribute) != null).ToList())
        {
            var frames = ((string)element.Attribute(FrameAttribute)!).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!frames.Contains(frame.ToString(System.Globalization.CultureInfo.InvariantCulture))) element.Remove();
            else element.Attribute(FrameAttribute)!.Remove();
        }
        copy.Root!.Attribute(FramesAttribute)?.Remove();
        return copy.ToString(SaveOptions.DisableFormatting);
    }
}
