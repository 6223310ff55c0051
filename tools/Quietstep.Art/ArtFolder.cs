namespace Quietstep.Art;

/// <summary>The SVG sources of a folder (and its subfolders) and the sprites they make, in a fixed order.</summary>
public static class ArtFolder
{
    public static IReadOnlyList<SvgFrames> Sources(string folder)
    {
        var sources = Directory.EnumerateFiles(folder, "*.svg", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).Select(SvgFrames.Load).ToList();
        var twice = sources.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new InvalidDataException("Two sources are named '" + twice.Key + "'.");
        return sources;
    }

    /// <summary>Every sprite of the folder rendered, by name.</summary>
    public static IReadOnlyList<(string Name, byte[] Png)> Render(string folder) =>
        Sources(folder).SelectMany(s => s.Sprites()).Select(s => (s.Name, SpriteRenderer.Render(s.Svg))).ToList();
}
