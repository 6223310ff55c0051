using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The game's mark above its name on both title screens, drawn in its own colours.</summary>
public static class TitleMark
{
    public const string SpriteName = "TitleMark";
    public const float Width = 480, Height = 360;

    public static Image Add(Element parent, float top, float height) =>
        parent.Add(new Image("TitleMark", new Sprite(SpriteName, Width, Height)) { PreserveAspect = true }
            .WithSwatch("White").WithLayout(Layout.At(Anchor.Top, 0, top, height * Width / Height, height)));
}
