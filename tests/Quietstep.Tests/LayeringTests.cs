using Quietstep.Client;

namespace Quietstep.Tests;

/// <summary>
/// The game's folders (one namespace each) form layers: a namespace may use only those listed
/// before it. Nothing here may use the screens, the client roles may not be reached from the
/// rules they run, and so on; a new use that breaks the order fails with the type that made it.
/// </summary>
public class LayeringTests
{
    // Bottom first. Namespaces of one folder share a layer (the match generator lives in rounds).
    static readonly string[][] Layers =
    [
        ["Quietstep.Platform"],
        ["Quietstep.Platform.Database"],
        ["Quietstep.UI.Toolkit"],
        ["Roundsmith", "Quietstep.Rounds"],
        ["Quietstep.Startup"],
        ["Quietstep.Music"],
        ["Quietstep.Party"],
        ["Quietstep.Play"],
        ["Quietstep.Modes"],
        ["Quietstep.UI"],
        ["Quietstep.Startup.Sequence"],
        ["Quietstep.Client"],
        ["Quietstep.UI.PlayerScreens"],
        ["Quietstep.UI.SpectatorScreens"],
        ["Quietstep.DevTools"],
    ];

    [Fact]
    public void EveryNamespaceUsesOnlyTheLayersBelowIt()
    {
        var deps = new NamespaceDependencies(typeof(GameClientManager).Assembly);
        var rank = Layers.SelectMany((names, i) => names.Select(name => (name, i))).ToDictionary(x => x.name, x => x.i);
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
    public void TheCheckSeesAUseThatOnlyALambdaMakes()
    {
        var deps = new NamespaceDependencies(typeof(LayeringTests).Assembly);
        Assert.StartsWith("Quietstep.Tests.LayeringTests+<>c → Quietstep.Tests.Play.Device", deps.Uses["Quietstep.Tests"]["Quietstep.Tests.Play"]);
    }

    // Its only use of the Play tests is inside a lambda, which the compiler puts in a class of its own.
    static Func<object> LambdaFixture() => () => new Play.Device("p1", true, ["p1"]);
}
