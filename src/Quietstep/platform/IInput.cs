using System.Numerics;

namespace Quietstep.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger (or the mouse) this frame; positions in the client's interface units.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>Touches and keys of one client as of the current frame.</summary>
public interface IInput
{
    IReadOnlyList<Touch> Touches { get; }
    bool IsKeyHeld(Key key);

    /// <summary>True in the one frame in which the key went down.</summary>
    bool WasKeyPressed(Key key);

    bool IsAnyKeyHeld { get; }

    /// <summary>Characters typed this frame, in order.</summary>
    string TypedText { get; }

    /// <summary>Wheel movement this frame, in lines; positive scrolls the content up.</summary>
    float Scroll { get; }

    /// <summary>Where the pointer is, even with no button down; null for touch-only devices.</summary>
    Vector2? Pointer { get; }
}
