namespace Quietstep.UI.Toolkit;

/// <summary>Colours a text label or the text of an input.</summary>
public sealed class ColorText : ColorObject
{
    public override void InitializeSubject() => subject = Element is Label or TextInput ? Element : null;

    public override void UpdateSwatch()
    {
        if (subject != null) subject.Tint = GetColor();
    }
}
