/*
 * Keeps an element's tint in step with a palette entry and blends between two entries over time. A
 * swatch name is turned into an id, and the id into a position in the palette's lists; GetColor
 * reads the colour there and the subclass's UpdateSwatch puts it on the subject. Element.SetSwatch
 * names the swatch before attaching, so nothing is painted until OnAttached has found the subject.
 * TransitionToSwatch starts a fade, Update advances it, and SetSwatch ends it.
 */
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// Colours its element from a named swatch of the palette, and fades between swatches. An
/// unknown name gives white.
/// </summary>
public abstract class ColorObject : Behaviour
{
    /// <summary>
    /// Colours closer than this count as equal, and TransitionToSwatch then starts no fade.
    /// </summary>
    const float SameColorSquaredDistance = 1e-10f;

    public ColorSwatchData ColorSwatchData = ColorSwatchData.Default;
    public int SwatchId = -1;

    protected Element subject;
    /// <summary>
    /// Position of SwatchId in the palette's lists, looked up by SetSwatch and again by OnShown; at
    /// -1 GetColor gives white unless a fade is running.
    /// </summary>
    int swatchIndex = -1;

    bool inTransition;
    float transitionT;
    float transitionDuration = 1f;
    Rgba transitionColorFrom;
    Rgba transitionColorTo;
    string transitionToSwatchName;

    public bool InTransition => inTransition;

    /// <summary>Finds the element this object colours; null when it is not of the right kind.</summary>
    public abstract void InitializeSubject();

    /// <summary>Applies <see cref="GetColor"/> to the element.</summary>
    public abstract void UpdateSwatch();

    protected internal override void OnAttached()
    {
        InitializeSubject();
        Apply();
    }

    public void SetSwatch(string swatchName) => SetSwatch(IdOfName(swatchName));

    /// <summary>Sets the swatch by id, as when copying another element's swatch.</summary>
    public void SetSwatch(int swatchId)
    {
        // A swatch set while fading wins over the fade, which would otherwise overwrite it.
        inTransition = false;
        SwatchId = swatchId;
        swatchIndex = ColorSwatchData?.IndexOf(swatchId) ?? -1;
        Apply();
    }

    public void TransitionToSwatch(string swatchName, float duration)
    {
        // Read before the fade fields are overwritten, so a fade begun during another starts from
        // the blend now showing.
        var from = GetColor();
        var to = GetSwatchColor(swatchName);
        if (Rgba.SquaredDistance(from, to) < SameColorSquaredDistance) return;
        transitionColorFrom = from;
        transitionColorTo = to;
        transitionToSwatchName = swatchName;
        transitionDuration = duration;
        transitionT = 0f;
        inTransition = true;
    }

    public Rgba GetColor()
    {
        if (swatchIndex == -1 && !inTransition) return Rgba.White;
        // During a fade swatchIndex still points at the old swatch, so the blend must be returned
        // before the lookup below.
        if (inTransition) return Rgba.Lerp(transitionColorFrom, transitionColorTo, Math.Clamp(transitionT, 0f, 1f));
        return ColorSwatchData.SwatchColors[swatchIndex];
    }

    public string GetCurrentSwatchName() =>
        swatchIndex == -1 || ColorSwatchData == null ? "" : ColorSwatchData.SwatchNames[swatchIndex];

    public Rgba GetSwatchColor(string swatchName)
    {
        var index = ColorSwatchData?.IndexOf(ColorSwatchData.IdOf(swatchName)) ?? -1;
        if (index == -1)
        {
            Log.Warning("Failed to get swatch color " + swatchName);
            return Rgba.White;
        }
        return ColorSwatchData.SwatchColors[index];
    }

    /// <summary>The colour of a swatch through the client's shared palette.</summary>
    public static Rgba TryGetColorOfSwatch(string swatchName)
    {
        var palette = SharedSwatchPalette.OfCurrentClient.Palette;
        var index = palette?.IndexOf(palette.IdOf(swatchName)) ?? -1;
        if (index == -1)
        {
            Log.Warning("Failed to get swatch color " + swatchName);
            return Rgba.White;
        }
        return palette.SwatchColors[index];
    }

    protected internal override void OnShown()
    {
        var shared = SharedSwatchPalette.Of(Client);
        // Fills the client's shared palette only while it has none; TryGetColorOfSwatch reads its
        // colours from there.
        shared.Palette ??= ColorSwatchData;
        if (SwatchId == -1)
        {
            Log.Warning("Undefined swatch here, defaults to white.");
            return;
        }
        if (subject == null)
        {
            Log.Warning("Missing swatch subject. Reinitialize me.");
            return;
        }
        // Looked up again because SwatchId and ColorSwatchData are public fields, which can be
        // assigned without going through SetSwatch.
        swatchIndex = ColorSwatchData?.IndexOf(SwatchId) ?? -1;
        if (swatchIndex == -1) Log.Warning("Invalid swatch. Reselect a swatch for this object.");
        UpdateSwatch();
    }

    protected internal override void Update(FrameTime frame)
    {
        if (!inTransition) return;
        // With a duration of 0.5 s, a frame of 0.1 s adds 0.2. A duration of zero or less adds
        // infinity instead of dividing, so the fade ends on this update.
        transitionT += transitionDuration > 0 ? frame.DeltaTime / transitionDuration : float.PositiveInfinity;
        // The last step goes through SetSwatch, which clears inTransition and stores the new id,
        // so the colour and GetCurrentSwatchName both come from the target from then on.
        if (transitionT < 1f) UpdateSwatch();
        else SetSwatch(transitionToSwatchName);
    }

    int IdOfName(string swatchName)
    {
        var id = ColorSwatchData?.IdOf(swatchName) ?? -1;
        if (id == -1) Log.Info("Couldn't find swatch with name '" + swatchName + "'.");
        return id;
    }

    void Apply()
    {
        if (subject != null) UpdateSwatch();
    }
}
