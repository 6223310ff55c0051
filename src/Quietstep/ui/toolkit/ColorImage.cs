namespace Quietstep.UI.Toolkit;

/// <summary>Colours a drawn element: a panel, image, shape, fill or button background.</summary>
public sealed class ColorImage : ColorObject
{
    public override void InitializeSubject() => subject = Element is Label or TextInput ? null : Element;

    public override void UpdateSwatch()
    {
        if (subject != null) subject.Tint = GetColor();
    }
}
