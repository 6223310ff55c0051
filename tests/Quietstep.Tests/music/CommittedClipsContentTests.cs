/*
 * Measures the QOA clips under the audio library's default folder and holds them to the content
 * rules. Clips decodes and analyses one subfolder, and the tests collect every broken rule into
 * one list before asserting, so a single run names all the bad clips. The file name without its
 * extension is the key that picks a sound's target level and tells whether it is a menu loop.
 */
using Quietstep.Music.Authoring;
using Quietstep.Music.Authoring.Analysis;
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.Music;

/// <summary>
/// The committed voice-over, interface sounds and menu loops: speech at one loudness, sounds at
/// their kind's, no clicks at the ends, loops of whole bars that join seamlessly.
/// </summary>
public class CommittedClipsContentTests
{
    static IEnumerable<(string Name, SongAnalysis Analysis)> Clips(string folder) =>
        Directory.EnumerateFiles(Path.Combine(AudioLibrary.DefaultFolder, folder), "*.qoa").Order(StringComparer.Ordinal).AsParallel().AsOrdered().Select(path =>
        {
            var bytes = File.ReadAllBytes(path);
            var info = QoaFormat.ReadInfo(bytes)!;
            var name = Path.GetFileNameWithoutExtension(path);
            return (name, SongAnalysis.Of(name, QoaFormat.Decode(bytes)!, info.SampleRate));
        });

    [Fact]
    public void VoiceClipsShareOneSpeechLoudnessAndStartAndEndSilently()
    {
        var clips = Clips("voice").ToList();
        // Without a minimum count, a missing or nearly empty set of clips would pass with no
        // failures.
        Assert.True(clips.Count > 100);
        var failures = clips.SelectMany(c => ContentRules.CheckLevel(c.Name, c.Analysis, SoundLevels.Speech).Concat(ContentRules.CheckEdges(c.Name, c.Analysis))).ToList();
        Assert.Empty(failures);
    }

    [Fact]
    public void InterfaceSoundsAreLevelledByKindAndMenuLoopsAreWholeBarsThatJoin()
    {
        var clips = Clips("sounds").ToDictionary(c => c.Name, c => c.Analysis);
        var failures = new List<string>();
        foreach (var (name, clip) in clips)
        {
            failures.AddRange(ContentRules.CheckLevel(name, clip, SoundLevels.For(name)));
            var loop = MenuLoops.All.SingleOrDefault(l => l.Name == name);
            // A loop is judged by how its end meets its start at its recipe's tempo, anything else
            // by its own silent edges.
            if (loop == null) failures.AddRange(ContentRules.CheckEdges(name, clip));
            else failures.AddRange(ContentRules.CheckLoop(name, clip, loop.Recipe.Bpm));
        }
        Assert.Empty(failures);
        // The loop above only visits files that exist, so a menu loop with no file would otherwise
        // go unnoticed.
        Assert.All(MenuLoops.All, l => Assert.Contains(l.Name, clips.Keys));
    }
}
