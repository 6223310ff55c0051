using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The popup's eight button sprites: the all-round, upper, lower and rectangle shapes of a list
/// entry, each with its border sprite drawn over it.
/// </summary>
public static class PopupButtonSprites
{
    /// <summary>Units the rounded corners take on each side.</summary>
    public const float Border = 28;

    public static readonly IReadOnlyList<string> Shapes = new[] { "all", "upper", "lower", "rectangle" };

    static readonly Dictionary<string, SlicedSprite> sprites = Shapes.ToDictionary(s => s, s =>
        new SlicedSprite(FillName(s), FillName(s) + "Border", Border), StringComparer.Ordinal);

    public static string FillName(string shape) => "PopupButton" + char.ToUpperInvariant(shape[0]) + shape.Substring(1);

    public static SlicedSprite For(string shape) => sprites[shape];
}
