namespace Quietstep.UI.Toolkit;

/// <summary>
/// A button's usable and unusable looks from swatches. It never disables the button: presses
/// still arrive, and screens check <see cref="isInteractable"/> to choose between their action
/// and the unable sound.
/// </summary>
public sealed class ButtonHelper : Behaviour
{
    public string backgroundSwatchInteractable = "White";
    public string backgroundSwatchNonInteractable = "Beige";
    public string textSwatchInteractable = "Dark";
    public string textSwatchNonInteractable = "Suede";

    public bool wasSet;
    public bool isInteractable;

    public Button Button => Element as Button;

    /// <summary>The button's background colour object, when it has one.</summary>
    public ColorObject BackgroundColor => Button?.Color;

    /// <summary>The colour object of the button's text, when it has one.</summary>
    public ColorObject TextColor => Button?.Label.Color;

    protected internal override void OnAttached()
    {
        var button = Button ?? throw new InvalidOperationException("A ButtonHelper belongs on a button.");
        // The unusable look comes from the swatches alone.
        if (BackgroundColor != null) button.DisabledTint = Quietstep.Platform.Rgba.White;
        if (!wasSet) isInteractable = button.Enabled;
    }

    public void SetInteractable(bool interactable)
    {
        isInteractable = interactable;
        var button = Button;
        button.SetSwatch(interactable ? backgroundSwatchInteractable : backgroundSwatchNonInteractable);
        button.DisabledTint = Quietstep.Platform.Rgba.White;
        button.Label.SetSwatch(interactable ? textSwatchInteractable : textSwatchNonInteractable);
        wasSet = true;
    }
}
