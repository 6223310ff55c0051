namespace Quietstep.UI.Toolkit;

/// <summary>Chainable set-up of elements, so a screen reads as its tree.</summary>
public static class ElementBuilding
{
    public static T WithLayout<T>(this T element, Layout layout) where T : Element
    {
        element.Layout = layout;
        return element;
    }

    public static T WithSwatch<T>(this T element, string swatchName) where T : Element
    {
        element.SetSwatch(swatchName);
        return element;
    }

    /// <summary>Gives a label or text input its named style, adding the style object on first use.</summary>
    public static T WithStyle<T>(this T element, string textStyleName) where T : Element
    {
        var style = element.GetBehaviour<TextStyle>();
        if (style != null) style.SetTextStyle(textStyleName);
        else
        {
            // Named before it is attached, so that becoming active finds its style.
            style = new TextStyle();
            style.SetTextStyle(textStyleName);
            element.AddBehaviour(style);
        }
        return element;
    }

    public static T WithVisible<T>(this T element, bool visible) where T : Element
    {
        element.Visible = visible;
        return element;
    }

    public static T OnPress<T>(this T button, Action action) where T : Button
    {
        button.Pressed += action;
        return button;
    }
}
