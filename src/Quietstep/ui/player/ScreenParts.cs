using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>Short ways to add the labels and backgrounds the screens are made of.</summary>
public static class ScreenParts
{
    public static Label Text(this Element parent, string name, string text, string style, string swatch, Layout layout) =>
        parent.Add(new Label(name, text).WithStyle(style).WithSwatch(swatch).WithLayout(layout));

    public static Panel Background(this Element parent, string name, string swatch) =>
        parent.Add(new Panel(name).WithSwatch(swatch));
}
