/*
 * Scrolls an overflowing label back and forth by writing its horizontal offset. OnShown and each
 * CanvasChanged run Initialize, which measures the label against its parent and chooses between
 * NoScroll and WaitAtStart. From there Update runs the cycle: wait, move to the end, wait, move to
 * the start. The timer counts the waits and progress the slides, and each is zeroed before the
 * phase that uses it.
 */
namespace Quietstep.UI.Toolkit;

/// <summary>
/// A ticker for a label wider than its box (the label's parent): it waits, slides to the end,
/// waits, slides back. A label that fits stays put.
/// </summary>
public sealed class TextNewsScroll : Behaviour
{
    public enum Phase
    {
        NoScroll = 0,
        WaitAtStart = 1,
        MoveToEnd = 2,
        WaitAtEnd = 3,
        MoveToStart = 4,
    }

    const float WaitAtStartSeconds = 1.5f;
    const float WaitAtEndSeconds = 1.3f;

    /// <summary>When set, a slide keeps that limiter at the full frame rate.</summary>
    public ReduceRendering Limiter;

    public Phase CurrentPhase { get; private set; }
    public float Overflow { get; private set; }
    /// <summary>
    /// Seconds one slide takes, not units per second: Update divides the frame time by it, so a
    /// larger value moves slower.
    /// </summary>
    public float speed { get; private set; }

    float timer;
    float progress;
    bool reinitializeNextFrame;
    /// <summary>
    /// Kept apart from Root so that OnHidden unsubscribes from the same canvas OnShown subscribed
    /// to, whatever Root is by then.
    /// </summary>
    UIRoot subscribedRoot;

    Label Label => Element as Label;

    /// <summary>Measures again on the next frame; call after changing the text.</summary>
    public void Reinitialize() => reinitializeNextFrame = true;

    protected internal override void OnShown()
    {
        subscribedRoot = Root;
        if (subscribedRoot != null) subscribedRoot.Canvas.CanvasChanged += Initialize;
        Initialize();
        reinitializeNextFrame = true;
    }

    protected internal override void OnHidden()
    {
        if (subscribedRoot != null) subscribedRoot.Canvas.CanvasChanged -= Initialize;
        subscribedRoot = null;
    }

    void Initialize()
    {
        var label = Label;
        if (label == null || label.Parent == null) return;
        // Layout runs first because the box width below comes from the parent's Rect.
        Root?.PerformLayout();
        label.Wrap = false;
        if (label.Parent.ClipChildren == false) label.Parent.ClipChildren = true;
        var box = label.Parent.Rect.Width;
        var text = label.PreferredSize.X;
        timer = 0;
        progress = 0;
        if (box > text)
        {
            CurrentPhase = Phase.NoScroll;
            Overflow = 0;
        }
        else
        {
            CurrentPhase = Phase.WaitAtStart;
            Overflow = text - box;
            // Longer overflows get longer slides, from 0.8 to 1.8 seconds: 30 units or less takes
            // 0.8, 80 takes 0.8 + 0.5 = 1.3, and 130 or more takes 1.8.
            speed = 0.8f + 1.0f * Math.Clamp((Overflow - 30f) / 100f, 0f, 1f);
            label.Align = TextAlign.Left;
        }
        label.Offset.X = 0;
    }

    protected internal override void Update(FrameTime frame)
    {
        if (reinitializeNextFrame)
        {
            reinitializeNextFrame = false;
            Initialize();
        }
        var label = Label;
        if (label == null) return;
        switch (CurrentPhase)
        {
            case Phase.WaitAtStart:
                timer += frame.DeltaTime;
                if (timer >= WaitAtStartSeconds) EndWait(Phase.MoveToEnd, frame);
                break;
            case Phase.MoveToEnd:
                progress += frame.DeltaTime / speed;
                label.Offset.X = -Ease(progress) * Overflow;
                // Ease clamps progress, so the frame that passes 1 has already put the label at
                // exactly -Overflow.
                if (progress > 1f)
                {
                    CurrentPhase = Phase.WaitAtEnd;
                    timer = 0;
                }
                break;
            case Phase.WaitAtEnd:
                timer += frame.DeltaTime;
                if (timer >= WaitAtEndSeconds) EndWait(Phase.MoveToStart, frame);
                break;
            case Phase.MoveToStart:
                progress += frame.DeltaTime / speed;
                label.Offset.X = -(1f - Ease(progress)) * Overflow;
                if (progress > 1f)
                {
                    CurrentPhase = Phase.WaitAtStart;
                    timer = 0;
                }
                break;
        }
    }

    void EndWait(Phase next, FrameTime frame)
    {
        CurrentPhase = next;
        progress = 0;
        // Limiter only decides whether this static call is made; the time passed is when the slide
        // starting now is due to finish.
        if (Limiter != null) ReduceRendering.SetAnimationEndTime(frame.Time + speed);
    }

    /// <summary>
    /// Smoothstep, slow at both ends: 0.25 gives about 0.156 and 0.5 gives 0.5.
    /// </summary>
    static float Ease(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        return 3 * p * p - 2 * p * p * p;
    }
}
