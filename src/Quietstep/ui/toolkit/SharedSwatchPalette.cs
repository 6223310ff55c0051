using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>The palette of the first colour object of a client that became active, for lookups without an element.</summary>
public sealed class SharedSwatchPalette
{
    public ColorSwatchData Palette { get; internal set; }

    internal static SharedSwatchPalette OfCurrentClient => Of(ClientContext.Current);

    internal static SharedSwatchPalette Of(ClientContext client) => client.GetOrCreate(() => new SharedSwatchPalette());
}
