using Quietstep.Modes;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>A Game's artwork as the screens' sprites.</summary>
public static class GameModeArt
{
    public static List<Sprite> IconFrames(GameModeInstance game, float size) =>
        game.IconAnimation.Select(name => new Sprite(name, size, size)).ToList();

    /// <summary>Makes the image loop through the Game's icon frames.</summary>
    public static ImageSpriteAnimation Animate(Image icon) =>
        icon.AddBehaviour(new ImageSpriteAnimation { fps = GameModeAssets.IconFramesPerSecond });
}
