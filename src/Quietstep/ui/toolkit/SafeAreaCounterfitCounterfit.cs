namespace Quietstep.UI.Toolkit;

/// <summary>
/// Stretches out to the screen's edges like <see cref="SafeAreaCounterfit"/>, then pads its
/// content back in, so the background reaches the edge while the content stays safe.
/// </summary>
public sealed class SafeAreaCounterfitCounterfit : SafeAreaCounterfit
{
    public Insets AdditionalPadding;

    Insets? initialPadding;

    public override void Apply()
    {
        base.Apply();
        if (Element == null) return;
        var (left, bottom, right, top) = Offsets;
        var padding = Element.Padding;
        padding = new Insets(
            Left ? MathF.Ceiling(Math.Abs(left)) + AdditionalPadding.Left : padding.Left,
            Top ? MathF.Ceiling(Math.Abs(top)) + AdditionalPadding.Top : padding.Top,
            Right ? MathF.Ceiling(Math.Abs(right)) + AdditionalPadding.Right : padding.Right,
            Bottom ? MathF.Ceiling(Math.Abs(bottom)) + AdditionalPadding.Bottom : padding.Bottom);
        Element.Padding = padding;
    }

    public void OverridePadding(Insets padding)
    {
        initialPadding ??= AdditionalPadding;
        AdditionalPadding = padding;
        Apply();
    }

    public void ResetToInitialPadding()
    {
        if (initialPadding is Insets initial) AdditionalPadding = initial;
        else initialPadding = AdditionalPadding;
        Apply();
    }
}
