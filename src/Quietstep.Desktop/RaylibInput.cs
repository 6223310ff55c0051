using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>
/// One client's input: the left mouse button is its one touch while the press began in its
/// region; the keyboard reaches only the client that has the keyboard.
/// </summary>
sealed class RaylibInput : IInput
{
    static readonly HashSet<Key> none = new();
    readonly List<Touch> touches = new();
    bool touching;
    WindowInputFrame frame;
    bool hasKeyboard;

    public IReadOnlyList<Touch> Touches => touches;
    public bool IsKeyHeld(Key key) => hasKeyboard && frame.Held.Contains(key);
    public bool WasKeyPressed(Key key) => hasKeyboard && frame.Pressed.Contains(key);
    public bool IsAnyKeyHeld => hasKeyboard && frame.Held.Count > 0;
    public string TypedText => hasKeyboard ? frame.Typed : "";
    public float Scroll { get; private set; }
    public Vector2? Pointer { get; private set; }

    /// <summary>Takes this frame's window input for a client drawn at <paramref name="region"/> pixels, scale pixels per unit.</summary>
    public void Take(WindowInputFrame windowFrame, Rect region, float scale, bool keyboard)
    {
        frame = windowFrame;
        hasKeyboard = keyboard;
        touches.Clear();
        var inside = region.Contains(windowFrame.Mouse);
        var units = (windowFrame.Mouse - region.Position) / scale;
        Pointer = inside ? units : null;
        Scroll = inside ? windowFrame.Wheel : 0;

        if (windowFrame.LeftPressed && inside)
        {
            touching = true;
            touches.Add(new Touch(0, units, TouchPhase.Began));
        }
        else if (touching && windowFrame.LeftDown)
            touches.Add(new Touch(0, units, windowFrame.MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (touching)
        {
            touching = false;
            touches.Add(new Touch(0, units, TouchPhase.Ended));
        }
    }
}
