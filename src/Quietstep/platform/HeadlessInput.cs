using System.Numerics;

namespace Quietstep.Platform;

/// <summary>
/// Input set by code: tests and headless clients say what happens, then run a frame, then
/// call <see cref="NextFrame"/> so that the edges (pressed keys, began and ended touches) pass.
/// </summary>
public sealed class HeadlessInput : IInput
{
    readonly List<Touch> touches = new();
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressed = new();

    public IReadOnlyList<Touch> Touches => touches;
    public bool IsKeyHeld(Key key) => held.Contains(key);
    public bool WasKeyPressed(Key key) => pressed.Contains(key);
    public bool IsAnyKeyHeld => held.Count > 0;
    public string TypedText { get; private set; } = "";
    public float Scroll { get; set; }
    public Vector2? Pointer { get; set; }

    public void TouchDown(Vector2 position, int id = 0)
    {
        touches.RemoveAll(t => t.Id == id);
        touches.Add(new Touch(id, position, TouchPhase.Began));
        Pointer = position;
    }

    public void TouchMove(Vector2 position, int id = 0)
    {
        var i = touches.FindIndex(t => t.Id == id);
        if (i < 0) return;
        touches[i] = new Touch(id, position, touches[i].Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
        Pointer = position;
    }

    public void TouchUp(int id = 0)
    {
        var i = touches.FindIndex(t => t.Id == id);
        if (i >= 0) touches[i] = touches[i] with { Phase = TouchPhase.Ended };
    }

    public void PressKey(Key key)
    {
        pressed.Add(key);
        held.Add(key);
    }

    public void ReleaseKey(Key key) => held.Remove(key);

    public void Type(string text) => TypedText += text;

    /// <summary>Ends the frame: ended touches go, the rest become stationary, key presses and typing pass.</summary>
    public void NextFrame()
    {
        touches.RemoveAll(t => t.Phase == TouchPhase.Ended);
        for (var i = 0; i < touches.Count; i++) touches[i] = touches[i] with { Phase = TouchPhase.Stationary };
        pressed.Clear();
        TypedText = "";
        Scroll = 0;
    }
}
