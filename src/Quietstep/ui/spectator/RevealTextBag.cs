using Quietstep.Modes;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>
/// Texts handed out without repeats: filled with every text and shuffled on first use, one text
/// taken from the end per request, refilled and reshuffled when empty.
/// </summary>
public sealed class RevealTextBag
{
    readonly Func<string[]> source;
    readonly List<string> bag = new();
    readonly EngineRandom random;

    public RevealTextBag(Func<string[]> source, EngineRandom random = null)
    {
        this.source = source;
        this.random = random;
    }

    public int Remaining => bag.Count;

    public string Next()
    {
        if (bag.Count == 0) Refill();
        if (bag.Count == 0) return "";
        var text = bag[^1];
        bag.RemoveAt(bag.Count - 1);
        return text;
    }

    void Refill()
    {
        bag.AddRange(source() ?? Array.Empty<string>());
        var r = random ?? EngineRandom.Current;
        for (var i = bag.Count - 1; i > 0; i--)
        {
            var j = r.Range(0, i + 1);
            (bag[i], bag[j]) = (bag[j], bag[i]);
        }
    }
}
