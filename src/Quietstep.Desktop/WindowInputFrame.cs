using System.Numerics;
using System.Text;
using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>The window's mouse and keyboard as read once at the start of a frame, shared out to the clients.</summary>
sealed class WindowInputFrame
{
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressed = new();

    public Vector2 Mouse { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public bool LeftDown { get; private set; }
    public bool LeftPressed { get; private set; }
    public bool RightDown { get; private set; }
    public float Wheel { get; private set; }
    public string Typed { get; private set; } = "";
    public IReadOnlySet<Key> Held => held;
    public IReadOnlySet<Key> Pressed => pressed;

    public void Read()
    {
        Mouse = Raylib.GetMousePosition();
        MouseDelta = Raylib.GetMouseDelta();
        LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        RightDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        Wheel = Raylib.GetMouseWheelMove();
        held.Clear();
        pressed.Clear();
        foreach (var (key, raylib) in KeyMap.All)
            if (Raylib.IsKeyDown(raylib)) held.Add(key);
        // The queue keeps a key that went down and up again between two frames (a quick tap during
        // a slow frame), which the key's state alone would miss.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyMap.TryFromRaylib((KeyboardKey)k, out var key)) pressed.Add(key);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) pressed.Add(Key.Backspace);
        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        Typed = typed.ToString();
    }
}
