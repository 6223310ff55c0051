namespace Quietstep.Music.Authoring;

public enum SectionKind { Intro, Verse, Chorus, Bridge, Breakdown, Outro }

/// <summary>A stretch of bars with one set of parts playing; Variation picks melody, chords and drum changes.</summary>
public sealed record Section(int StartBar, int Bars, SectionKind Kind, int Variation, int Transpose);

/// <summary>
/// How a song unfolds: an intro that already has the beat, verses and choruses with a bridge, a
/// breakdown that keeps the kick (only after the longest dance), a key change for the last choruses.
/// </summary>
public static class SongArrangement
{
    /// <summary>No breakdown begins before this many seconds.</summary>
    public const double EarliestBreakdown = 75;

    static readonly SectionKind[] order =
    [
        SectionKind.Intro, SectionKind.Verse, SectionKind.Chorus, SectionKind.Bridge, SectionKind.Verse,
        SectionKind.Chorus, SectionKind.Breakdown, SectionKind.Chorus, SectionKind.Verse, SectionKind.Chorus,
        SectionKind.Bridge, SectionKind.Chorus,
    ];

    public static List<Section> Of(SongRecipe recipe)
    {
        var barSeconds = 240 / recipe.Bpm;
        var totalBars = (int)Math.Ceiling(recipe.Seconds / barSeconds);
        // Sections of about 12 to 20 seconds: 8 bars at most tempos, 16 when bars fly by.
        var length = barSeconds * 8 < 11 ? 16 : 8;
        var sections = new List<Section>();
        var bar = 0;
        var step = 0;
        var verses = 0;
        while (bar < totalBars)
        {
            var kind = order[step % order.Length];
            step++;
            if (kind == SectionKind.Breakdown && bar * barSeconds < EarliestBreakdown) continue;
            var bars = Math.Min(length, totalBars - bar);
            if (totalBars - bar <= length / 2 && sections.Count > 0) kind = SectionKind.Outro;
            if (kind == SectionKind.Verse) verses++;
            var transpose = sections.Any(s => s.Kind == SectionKind.Breakdown) ? 2 : 0;
            sections.Add(new Section(bar, bars, kind, kind == SectionKind.Verse ? verses - 1 : step, transpose));
            bar += bars;
        }
        return sections;
    }
}
