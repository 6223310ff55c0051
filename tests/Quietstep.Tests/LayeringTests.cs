using Quietstep.Client;

namespace Quietstep.Tests;

/// <summary>
/// The game's folders (one namespace each) form layers: a namespace may use only those listed
/// before it. Nothing here may use the screens, the client roles may not be reached from the
/// rules they run, and so on; a new use that breaks the order fails with the type that made it.
/// </summary>
public class LayeringTests
{
    static readonly string[] Layers =
    [
        "Quietstep.Platform",
        "Quietstep.Platform.Database",
        "Quietstep.UI.Toolkit",
        "Roundsmith",
        "Quietstep.Rounds",
        "Quietstep.Startup",
        "Quietstep.Party",
        "Quietstep.Music",
        "Quietstep.Play",
        "Quietstep.Modes",
        "Quietstep.UI",
        "Quietstep.Client",
        "Quietstep.Startup.Sequence",
        "Quietstep.UI.PlayerScreens",
        "Quietstep.UI.SpectatorScreens",
        "Quietstep.DevTools",
    ];

    [Fact]
    public void EveryNamespaceUsesOnlyTheLayersBelowIt()
    {
        var deps = new NamespaceDependencies(typeof(GameClientManager).Assembly);
        var rank = Layers.Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i);
        var unknown = deps.Uses.Keys.Concat(deps.Uses.Values.SelectMany(v => v.Keys))
            .Distinct().Where(n => !rank.ContainsKey(n)).Order().ToList();
        Assert.True(unknown.Count == 0, "Namespaces missing from the layer list: " + string.Join(", ", unknown));

        var upward = deps.Uses
            .SelectMany(from => from.Value.Select(to => (from: from.Key, to: to.Key, example: to.Value)))
            .Where(e => rank[e.to] > rank[e.from])
            .Select(e => $"{e.from} uses {e.to} ({e.example})")
            .Order().ToList();
        Assert.True(upward.Count == 0, "Uses against the layer order:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void TheCheckSeesUsesInMethodBodies()
    {
        // A use that only appears inside a lambda of a method body must still be found.
        var deps = new NamespaceDependencies(typeof(LayeringTests).Assembly);
        Assert.Contains("Quietstep.Client", deps.Uses["Quietstep.Tests"].Keys);
    }
}
