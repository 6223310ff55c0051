using System.Numerics;

namespace Quietstep.Platform;

/// <summary>
/// The part of the screen free of notches and rounded corners, as fractions of the screen:
/// left and bottom are where it starts, right and top where it ends, from the bottom-left corner.
/// </summary>
public readonly record struct SafeArea(float Left, float Bottom, float Right, float Top)
{
    public static readonly SafeArea Full = new(0, 0, 1, 1);
}

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>The screen one client draws on.</summary>
public interface IDisplay
{
    /// <summary>The size of the screen in pixels.</summary>
    Vector2 PixelSize { get; }
    SafeArea SafeArea { get; }
    ScreenOrientation Orientation { get; }

    /// <summary>Draw only every Nth frame (1 = every frame); updates still run every frame.</summary>
    int RenderInterval { get; set; }

    bool KeepAwake { get; set; }
}
