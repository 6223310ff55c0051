using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// The top of one client's interface: the whole canvas, with <see cref="SafeArea"/> fitted to the
/// screen's safe area for screens to live in. Each frame it turns the client's input into presses,
/// drags and typing, and runs the shown elements; the host then draws it on a canvas.
/// Tests drive it the same way without a window: <see cref="Press"/>, <see cref="Tap"/>, <see cref="DragBy"/>.
/// </summary>
public sealed class UIRoot : Element
{
    internal static readonly ITextMeasurer FallbackMeasurer = new HeadlessCanvas();

    /// <summary>How far a touch moves before it becomes a drag and no longer a press.</summary>
    public const float DragThreshold = 12f;

    readonly List<Element> shown = new();
    TextInput focused;
    Button pressTarget;
    IDragTarget dragTarget;
    bool dragging;
    Vector2 touchStart;
    Vector2 touchLast;
    int? activeTouch;

    public UIRoot(Vector2 canvasSize, string name = "Root") : base(name)
    {
        Canvas = new CanvasHelper();
        Canvas.SetScreen(canvasSize, Platform.SafeArea.Full);
        SafeArea = Add(new Element("SafeArea"));
        ShowAsRoot();
        PerformLayout();
    }

    public CanvasHelper Canvas { get; }

    /// <summary>The safe part of the screen; screens are added here.</summary>
    public Element SafeArea { get; }

    /// <summary>Measures text as the drawing canvas will; the host sets its own.</summary>
    public ITextMeasurer Measurer { get; set; } = FallbackMeasurer;

    /// <summary>The input this root reads; null reads its client's registered input.</summary>
    public IInput Input { get; set; }

    /// <summary>The client this root runs for, once attached.</summary>
    public ClientContext Client { get; private set; }

    /// <summary>The text input that receives typing, if any.</summary>
    public TextInput Focused
    {
        get => focused;
        set
        {
            if (focused == value) return;
            focused?.SetFocusedFlag(false);
            focused = value;
            focused?.SetFocusedFlag(true);
        }
    }

    /// <summary>Runs this root's frame after every frame of the client.</summary>
    public void Attach(ClientContext client)
    {
        Client = client;
        client.OnUpdate += Update;
    }

    public void Detach(ClientContext client) => client.OnUpdate -= Update;

    /// <summary>One frame on the attached client's frame clock and input.</summary>
    public void Update()
    {
        var client = Client ?? throw new InvalidOperationException("Root '" + Name + "' runs frames only once attached to a client.");
        var clock = client.FrameClock;
        Input ??= client.Require<IInput>();
        UpdateFrame(new FrameTime(clock.Time, (float)clock.DeltaTime));
    }

    public void UpdateFrame(FrameTime frame)
    {
        PerformLayout();
        if (Input != null) ReadInput(Input);
        shown.Clear();
        CollectShown(shown);
        foreach (var e in shown)
            if (e.IsShown) e.RunUpdate(frame);
        PerformLayout();
    }

    public void Render(ICanvas canvas)
    {
        PerformLayout();
        DrawTree(canvas);
    }

    public void PerformLayout()
    {
        Rect = new Rect(0, 0, Canvas.CanvasSize.X, Canvas.CanvasSize.Y);
        var safe = Canvas.SafeRect;
        SafeArea.Layout = new Layout(Vector2.Zero, Vector2.Zero, safe.Position, safe.Position + safe.Size);
        LayoutChildren();
    }

    /// <summary>Presses the shown button of that name, as a tap would; false when it is disabled.</summary>
    public bool Press(string buttonName)
    {
        var button = Get<Button>(buttonName);
        if (!button.IsShown) throw new InvalidOperationException("Button '" + buttonName + "' is not shown.");
        return button.Press();
    }

    /// <summary>A touch that goes down and up at the point.</summary>
    public void Tap(Vector2 point)
    {
        TouchDown(point);
        TouchUp(point);
    }

    /// <summary>A touch that goes down at the point, moves by the distance in steps, and lets go.</summary>
    public void DragBy(Vector2 from, Vector2 distance, int steps = 8)
    {
        TouchDown(from);
        for (var i = 1; i <= steps; i++) TouchMove(from + distance * (i / (float)steps));
        TouchUp(from + distance);
    }

    public void TouchDown(Vector2 point)
    {
        PerformLayout();
        var hit = HitTest(point);
        pressTarget = null;
        dragTarget = null;
        for (var e = hit; e != null; e = e.Parent)
        {
            if (pressTarget == null && e is Button { Enabled: true } b && dragTarget == null) pressTarget = b;
            if (dragTarget == null && e is IDragTarget d) dragTarget = d;
        }
        Focused = hit is TextInput input ? input : hit?.Parent is TextInput parentInput ? parentInput : null;
        dragging = false;
        touchStart = touchLast = point;
    }

    public void TouchMove(Vector2 point)
    {
        if (!dragging && dragTarget != null && Vector2.Distance(point, touchStart) > DragThreshold)
        {
            dragging = true;
            pressTarget = null;
            dragTarget.BeginDrag();
            dragTarget.Drag(point - touchStart);
        }
        else if (dragging) dragTarget.Drag(point - touchLast);
        touchLast = point;
    }

    public void TouchUp(Vector2 point)
    {
        TouchMove(point);
        if (dragging) dragTarget.EndDrag();
        else if (pressTarget != null)
        {
            PerformLayout();
            if (pressTarget.IsShown && pressTarget.Rect.Contains(point)) pressTarget.Press();
        }
        pressTarget = null;
        dragTarget = null;
        dragging = false;
    }

    void ReadInput(IInput input)
    {
        var touches = input.Touches;
        Touch? current = null;
        foreach (var t in touches)
        {
            if (activeTouch == null ? t.Phase == TouchPhase.Began : t.Id == activeTouch)
            {
                current = t;
                break;
            }
        }
        if (current is Touch touch)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    activeTouch = touch.Id;
                    TouchDown(touch.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    TouchMove(touch.Position);
                    break;
                case TouchPhase.Ended:
                    activeTouch = null;
                    TouchUp(touch.Position);
                    break;
            }
        }
        else if (activeTouch == null && touches.Count > 0 && touches[0].Phase == TouchPhase.Ended)
        {
            // Down and up between two frames: a tap.
            TouchDown(touches[0].Position);
            TouchUp(touches[0].Position);
        }
        else if (activeTouch != null)
        {
            // The touch vanished without ending (the window lost focus): let go where it was.
            activeTouch = null;
            TouchUp(touchLast);
        }

        if (input.Scroll != 0 && input.Pointer is Vector2 pointer)
        {
            PerformLayout();
            for (var e = HitTest(pointer); e != null; e = e.Parent)
                if (e is IDragTarget d)
                {
                    d.ScrollBy(input.Scroll);
                    break;
                }
        }
    }
}
