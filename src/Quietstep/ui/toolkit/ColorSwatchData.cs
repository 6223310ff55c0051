/*
 * Holds a palette as three parallel lists, where one position gives a swatch's id, name and
 * colour. Callers go from name to id with IdOf, then from id to position with IndexOf, and read
 * the colour there. Both searches answer -1 when nothing matches, and IndexOf passes -1 through,
 * so the two can be chained without a check between them.
 */
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>The palette: named colours with ids that stay put when the palette is edited.</summary>
public sealed class ColorSwatchData
{
    public ColorSwatchData(int[] swatchIds, string[] swatchNames, Rgba[] swatchColors)
    {
        // Unequal lengths are refused here because a position found in one list is used to index
        // the others unchecked.
        if (swatchIds.Length != swatchNames.Length || swatchIds.Length != swatchColors.Length)
            throw new ArgumentException("The palette's ids, names and colours must be equally many.");
        SwatchIds = swatchIds;
        SwatchNames = swatchNames;
        SwatchColors = swatchColors;
    }

    public IReadOnlyList<int> SwatchIds { get; }
    public IReadOnlyList<string> SwatchNames { get; }
    public IReadOnlyList<Rgba> SwatchColors { get; }

    /// <summary>Id of the first swatch of that exact name; -1 when none.</summary>
    public int IdOf(string name)
    {
        // The match is case-sensitive and the lowest position wins, so a later swatch with a
        // repeated name can be reached only by its id.
        for (var i = 0; i < SwatchNames.Count; i++)
            if (SwatchNames[i] == name) return SwatchIds[i];
        return -1;
    }

    /// <summary>Position of the id in the arrays; -1 for -1 and for ids not in the palette.</summary>
    public int IndexOf(int id)
    {
        if (id == -1) return -1;
        for (var i = 0; i < SwatchIds.Count; i++)
            if (SwatchIds[i] == id) return i;
        return -1;
    }

    /// <summary>Quietstep's own palette.</summary>
    public static readonly ColorSwatchData Default = Build(
        ("Dark", "#250b47"),
        ("White", "#ffffff"),
        ("Sand", "#f3e6cf"),
        ("Suede", "#7d6c90"),
        ("Beige", "#e6dac6"),
        ("Leather", "#a2653e"),
        ("Mint", "#7ff0c6"),
        ("Pine", "#1d6b58"),
        ("Green", "#40c970"),
        ("Violet", "#7a4fe0"),
        ("Witch", "#3f1b70"),
        ("Purple", "#a55df9"),
        ("Pink", "#ff80c6"),
        ("Red", "#ef5350"),
        ("Grey", "#9a97a2"),
        ("Sky", "#bfe5ff"),
        ("Water", "#52b2ee"),
        ("Ocean", "#0e3b72"),
        ("Transparent", "#ffffff00"),
        ("Dark transparent", "#250b4780"),
        ("Dark transparentish", "#250b47cc"));

    static ColorSwatchData Build(params (string Name, string Hex)[] swatches)
    {
        var ids = new int[swatches.Length];
        var names = new string[swatches.Length];
        var colors = new Rgba[swatches.Length];
        for (var i = 0; i < swatches.Length; i++)
        {
            // Ids follow the order of the list: Dark is 100, White 101, Sand 102. Adding a swatch
            // at the end keeps the existing ids; inserting one earlier shifts all that follow.
            ids[i] = 100 + i;
            names[i] = swatches[i].Name;
            // A hex text that does not parse becomes white instead of failing while the palette is
            // built.
            colors[i] = Rgba.ParseHex(swatches[i].Hex) ?? Rgba.White;
        }
        return new ColorSwatchData(ids, names, colors);
    }
}
