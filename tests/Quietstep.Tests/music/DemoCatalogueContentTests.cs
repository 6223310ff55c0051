/*
 * Tests the demo catalogue from two sides. Two tests generate the real audio into a temporary
 * folder and measure it through one shared CatalogueReport. The other two look only at the recipes
 * and their planned sections, so they need no rendering. Measured songs and recipes are matched by
 * pack id and title.
 */
using Quietstep.Music.Authoring;
using Quietstep.Music.Authoring.Analysis;
using Quietstep.Server.Content;
using Xunit.Abstractions;

namespace Quietstep.Tests.Music;

/// <summary>
/// The generated demo catalogue measured song by song: every pack plays as a game (songs tell apart
/// by tempo or groove), every song at one loudness with headroom, arranged rather than looped.
/// </summary>
public class DemoCatalogueContentTests(ITestOutputHelper output)
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the report is static and lazy:
    /// the songs are rendered and measured once, by whichever test asks first. The task is kept
    /// even when it fails, so both tests then report the same error.
    /// </summary>
    static readonly Lazy<Task<CatalogueReport>> report = new(async () =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "quietstep-content-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            await DemoContent.EnsureAsync(folder);
            // The report must hold all its figures when Of returns, because the finally block
            // deletes the audio right after.
            return CatalogueReport.Of(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });

    [Fact]
    public async Task EverySongOfEveryPackKeepsTheContentRules()
    {
        var r = await report.Value;
        // Written before the assertions so that the figures are in the output when one of them
        // fails.
        output.WriteLine(r.Table());
        // Compares the order of the packs as well as their ids.
        Assert.Equal(DemoCatalogue.PackIds, r.Packs.Select(p => p.Pack.PackId));
        Assert.Empty(r.Failures);
        // The chance must be exactly zero: no draw of four songs from a pack may hold two that
        // sound alike.
        Assert.All(r.Packs, p => Assert.True(p.FourGroupChance == 0, p.Pack.PackId + " draws lookalikes in " + p.FourGroupChance + " of 4-group rounds"));
    }

    [Fact]
    public async Task MeasuredTempoIsTheTempoEachSongWasMadeAt()
    {
        var r = await report.Value;
        // Titles must be unique within a pack, since ToDictionary throws on a repeated key.
        var made = DemoCatalogue.Recipes().ToDictionary(x => x.PackId + "/" + x.Recipe.Title, x => x.Recipe.Bpm);
        Assert.All(r.Packs.SelectMany(p => p.Songs.Select(s => (Key: p.Pack.PackId + "/" + s.Name, s.Tempo))), s =>
            Assert.True(TempoEstimator.Gap(s.Tempo, made[s.Key]) < 0.015, s.Key + " measures " + s.Tempo + " BPM, made at " + made[s.Key]));
    }

    [Fact]
    public void PacksMixStylesAndSingleStylePacksSpreadTheirTempos()
    {
        foreach (var pack in DemoCatalogue.Recipes().GroupBy(x => x.PackId))
        {
            var songs = pack.Select(x => x.Recipe).ToList();
            var styles = songs.Select(s => s.Style).Distinct().Count();
            // Smaller packs may keep to fewer styles, but then the tempo check below weighs more
            // on them.
            if (songs.Count >= 12) Assert.True(styles >= 4, pack.Key + " has " + styles + " styles");
            // Within one style the tempos alone must tell songs apart.
            foreach (var style in songs.GroupBy(s => s.Style))
                foreach (var a in style)
                    foreach (var b in style.Where(b => b != a))
                        Assert.True(TempoEstimator.Gap(a.Bpm, b.Bpm) >= ContentRules.MinTempoGap, pack.Key + ": " + a.Title + " and " + b.Title + " share style and tempo");
        }
    }

    [Fact]
    public void SongsAreArrangedInSectionsOfEightToSixteenBarsWithNoBreakdownInTheDance()
    {
        // Soundscapes are left out, as they needn't follow a song's sections.
        foreach (var (packId, recipe) in DemoCatalogue.Recipes().Where(x => !x.Recipe.IsSoundscape))
        {
            var name = packId + "/" + recipe.Title;
            var sections = SongArrangement.Of(recipe);
            Assert.True(recipe.Seconds >= 120, name);
            Assert.Equal(SectionKind.Intro, sections[0].Kind);
            // The last section is exempt, since it takes whatever bars remain.
            Assert.All(sections.SkipLast(1), s => Assert.InRange(s.Bars, 8, 16));
            Assert.All(sections.Where(s => s.Kind == SectionKind.Breakdown), s =>
                Assert.True(s.StartBar * 240 / recipe.Bpm >= SongArrangement.EarliestBreakdown, name + " breaks down at bar " + s.StartBar));
            // Something changes at every section boundary, and the song goes through every kind of section.
            for (var i = 1; i < sections.Count; i++)
                Assert.True(sections[i].Kind != sections[i - 1].Kind || sections[i].Variation != sections[i - 1].Variation, name + " repeats section " + i);
            // The first argument is the set that must be contained. Breakdown isn't in it, so a
            // song may do without one.
            Assert.Superset(new HashSet<SectionKind> { SectionKind.Intro, SectionKind.Verse, SectionKind.Chorus, SectionKind.Bridge }, sections.Select(s => s.Kind).ToHashSet());
        }
    }
}
