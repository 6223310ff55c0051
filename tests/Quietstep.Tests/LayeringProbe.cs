/*
 * Writes the namespace uses found in the game's assembly to a sorted text file for reading, and
 * asserts nothing.
 */
namespace Quietstep.Tests;
public class LayeringProbe
{
    [Fact]
    public void Print()
    {
        var deps = new NamespaceDependencies(typeof(Quietstep.Client.GameClientManager).Assembly);
        var lines = deps.Uses.OrderBy(k => k.Key).SelectMany(k => k.Value.OrderBy(v => v.Key).Select(v => $"{k.Key} -> {v.Key} : {v.Value}"));
        File.WriteAllLines("/tmp/layering.txt", lines);
    }
}
