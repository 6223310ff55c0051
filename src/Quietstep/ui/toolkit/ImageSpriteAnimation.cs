/*
 * Shows a list of sprites one after another on the image it is attached to. Being shown, or being
 * given new frames, calls Play, which starts at the first frame and works out the delay from fps.
 * Update then gathers frame time in timer and moves on one sprite when the delay is reached.
 */
using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>Flips an image through sprite frames at a frame rate, looping.</summary>
public sealed class ImageSpriteAnimation : Behaviour
{
    public bool play = true;
    public float fps = 10f;
    public bool setNativeSizeEveryFrame;
    public List<Sprite> frames = new();
    public int currentFrame;
    public float timer;
    public float delay = 0.16f;

    /// <summary>
    /// Null when the element is not an Image; ShowFrame then does nothing.
    /// </summary>
    public Image Image => Element as Image;

    /// <summary>At least one frame and none missing.</summary>
    public bool FramesAreValid => frames != null && frames.Count > 0 && frames.TrueForAll(f => f != null);

    protected internal override void OnShown() => Play();

    public void Play()
    {
        if (!FramesAreValid)
        {
            Log.Warning("Empty frames in this ImageSpriteAnimation. Won't play.");
            play = false;
            return;
        }
        currentFrame = 0;
        ShowFrame(0);
        // fps is read only here, so a change to it takes effect at the next Play.
        delay = 1f / fps;
        // A single frame is already on screen, so there is nothing to advance.
        play = frames.Count != 1;
    }

    public void SetFramesAndPlay(List<Sprite> newFrames)
    {
        frames = newFrames ?? new List<Sprite>();
        Play();
    }

    public void Pause(bool pause) => play = !pause;

    public void StopAndReset()
    {
        play = false;
        if (FramesAreValid) ShowFrame(currentFrame);
    }

    protected internal override void Update(FrameTime frame)
    {
        if (!play || !FramesAreValid) return;
        if (timer < delay)
        {
            timer += frame.DeltaTime;
            return;
        }
        currentFrame = (currentFrame + 1) % frames.Count;
        ShowFrame(currentFrame);
        // Subtracting keeps the overshoot. At 10 fps with 0.04 s updates the timer reaches 0.12,
        // and the next update flips the frame and leaves 0.02.
        timer -= delay;
    }

    void ShowFrame(int index)
    {
        var image = Image;
        if (image == null || index < 0 || index >= frames.Count) return;
        image.Sprite = frames[index];
        if (setNativeSizeEveryFrame) image.SetNativeSize();
    }
}
