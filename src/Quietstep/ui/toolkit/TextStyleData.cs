/*
 * Holds text styles as parallel columns, where one index picks the same style out of each list.
 * Callers keep an id and turn it into an index with IndexOf, or start from a name with IdOf; both
 * return -1 when nothing matches. Build turns rows written as tuples into those columns for
 * Default, and the constructor refuses columns of unequal length.
 */
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>The style sheet: named text appearances with stable ids.</summary>
public sealed class TextStyleData
{
    public TextStyleData(int[] styleIds, string[] styleNames, string[] fontAssets, FontStyle[] fontStyles,
        float[] fontSizes, float[] fontSpacingsCharacter, float[] fontSpacingsLine)
    {
        var n = styleIds.Length;
        if (styleNames.Length != n || fontAssets.Length != n || fontStyles.Length != n || fontSizes.Length != n
            || fontSpacingsCharacter.Length != n || fontSpacingsLine.Length != n)
            throw new ArgumentException("Every column of the style sheet must have one entry per style.");
        // The arrays are kept, not copied, so a caller that changes one afterwards changes the
        // sheet.
        StyleIds = styleIds;
        StyleNames = styleNames;
        FontAssets = fontAssets;
        FontStyles = fontStyles;
        FontSizes = fontSizes;
        FontSpacingsCharacter = fontSpacingsCharacter;
        FontSpacingsLine = fontSpacingsLine;
    }

    public IReadOnlyList<int> StyleIds { get; }
    public IReadOnlyList<string> StyleNames { get; }
    public IReadOnlyList<string> FontAssets { get; }
    public IReadOnlyList<FontStyle> FontStyles { get; }
    public IReadOnlyList<float> FontSizes { get; }
    public IReadOnlyList<float> FontSpacingsCharacter { get; }

    /// <summary>Extra space between lines, in hundredths of the font size.</summary>
    public IReadOnlyList<float> FontSpacingsLine { get; }

    public int IdOf(string name)
    {
        // The match is exact, case included, and the first of two equal names wins. In Default,
        // "Body" gives 203 and "body" gives -1.
        for (var i = 0; i < StyleNames.Count; i++)
            if (StyleNames[i] == name) return StyleIds[i];
        return -1;
    }

    public int IndexOf(int id)
    {
        // -1 stands for no style, so it is turned away before the search, and a row carrying that
        // id could not be found.
        if (id == -1) return -1;
        for (var i = 0; i < StyleIds.Count; i++)
            if (StyleIds[i] == id) return i;
        return -1;
    }

    /// <summary>Quietstep's own styles, sized for a 1080-unit-wide phone canvas.</summary>
    public static readonly TextStyleData Default = Build(
        ("Display", FontStyle.Bold, 120, 0, 0),
        ("Title", FontStyle.Bold, 76, 0, 0),
        ("Heading", FontStyle.Bold, 56, 0, 0),
        ("Body", FontStyle.Normal, 42, 0, 10),
        ("Body Bold", FontStyle.Bold, 42, 0, 10),
        ("Small", FontStyle.Normal, 40, 0, 10),
        ("Button", FontStyle.Bold, 46, 0, 0),
        ("Key", FontStyle.Bold, 34, 0, 0),
        ("Code", FontStyle.Bold, 170, 8, 0),
        ("Counter", FontStyle.Bold, 340, 0, 0));

    static TextStyleData Build(params (string Name, FontStyle Style, float Size, float CharSpacing, float LineSpacing)[] styles)
    {
        var n = styles.Length;
        var ids = new int[n];
        var names = new string[n];
        var fonts = new string[n];
        var fontStyles = new FontStyle[n];
        var sizes = new float[n];
        var chars = new float[n];
        var lines = new float[n];
        for (var i = 0; i < n; i++)
        {
            // Ids follow the order of the rows: Display is 200, Title 201, and so on to Counter at
            // 209. Inserting or moving a row renumbers others, and a stored TextStyleId would then
            // pick a different style; adding at the end keeps the existing ids.
            ids[i] = 200 + i;
            names[i] = styles[i].Name;
            fonts[i] = TextFont.Default.Family;
            fontStyles[i] = styles[i].Style;
            sizes[i] = styles[i].Size;
            chars[i] = styles[i].CharSpacing;
            lines[i] = styles[i].LineSpacing;
        }
        return new TextStyleData(ids, names, fonts, fontStyles, sizes, chars, lines);
    }
}
