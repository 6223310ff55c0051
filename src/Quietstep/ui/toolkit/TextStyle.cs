/*
 * Copies one row of a style sheet onto the labels of the element it is attached to. OnAttached
 * finds the label or text input, SetTextStyle turns a name into an id and then a row index, and
 * UpdateStyle writes that row's values. OnShown looks the index up again from TextStyleId, so an
 * id or sheet assigned directly takes effect when the element is shown.
 */
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>Gives a label or text input its font, size and spacing from a named style.</summary>
public sealed class TextStyle : Behaviour
{
    public TextStyleData TextStyleData = TextStyleData.Default;
    public int TextStyleId = -1;

    Label label;
    TextInput input;
    /// <summary>
    /// Row in the sheet's columns, or -1 for none. It does not follow changes to TextStyleId or
    /// TextStyleData until SetTextStyle or OnShown looks it up again.
    /// </summary>
    int styleIndex = -1;

    protected internal override void OnAttached()
    {
        label = Element as Label;
        input = Element as TextInput;
        UpdateStyle();
    }

    /// <summary>Unknown names leave the element unstyled, without a message.</summary>
    public void SetTextStyle(string textStyleName)
    {
        TextStyleId = TextStyleData?.IdOf(textStyleName) ?? -1;
        styleIndex = TextStyleData?.IndexOf(TextStyleId) ?? -1;
        UpdateStyle();
    }

    public string GetCurrentStyleName() => styleIndex == -1 ? "" : TextStyleData.StyleNames[styleIndex];

    public void UpdateStyle()
    {
        // With no row the target is left as it is, so a label styled earlier keeps that look after
        // an unknown name.
        if (styleIndex == -1) return;
        var font = new TextFont(TextStyleData.FontAssets[styleIndex], TextStyleData.FontStyles[styleIndex]);
        var size = TextStyleData.FontSizes[styleIndex];
        var characterSpacing = TextStyleData.FontSpacingsCharacter[styleIndex];
        var lineSpacing = TextStyleData.FontSpacingsLine[styleIndex];
        if (label != null) ApplyTo(label, font, size, characterSpacing, lineSpacing);
        else if (input != null)
        {
            // Both labels take the style, so typed text and placeholder match in font and size.
            ApplyTo(input.TextLabel, font, size, characterSpacing, lineSpacing);
            ApplyTo(input.PlaceholderLabel, font, size, characterSpacing, lineSpacing);
        }
    }

    protected internal override void OnShown()
    {
        if (TextStyleId == -1)
        {
            Log.Warning("Undefined text style on " + Element.Name);
            return;
        }
        if (label == null && input == null)
        {
            Log.Warning("Missing text or input field reference. Reinitialize me.");
            return;
        }
        styleIndex = TextStyleData?.IndexOf(TextStyleId) ?? -1;
        if (styleIndex == -1) Log.Warning("Invalid text style. Reselect a style for this object.");
        UpdateStyle();
    }

    static void ApplyTo(Label target, TextFont font, float size, float characterSpacing, float lineSpacing)
    {
        target.Font = font;
        target.FontSize = size;
        target.CharacterSpacing = characterSpacing;
        target.LineSpacing = lineSpacing;
    }
}
