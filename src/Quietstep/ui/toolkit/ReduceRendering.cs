using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// Lowers the frame rate of a quiet screen: the platform then draws only every Nth frame.
/// Touches, held keys and running animations keep the full rate where the reduction says so.
/// </summary>
public sealed class ReduceRendering : Behaviour
{
    const double QuietAfterSeconds = 5.0;

    /// <summary>Shared by every instance of one client.</summary>
    sealed class Activity
    {
        public double lastTouchTime;
        public double animationEndTime;
    }

    public RenderingReduction Reduction = RenderingReduction.None;

    /// <summary>The display the interval goes to; the current client's registered one when null.</summary>
    public IDisplay Display;

    int lastInterval = 1;
    int updatesSinceShown;

    static Activity Shared => Of(ClientContext.Current);

    static Activity Of(ClientContext client) => client.GetOrCreate(() => new Activity());

    /// <summary>The last moment a touch was down or a key held, on the frame clock.</summary>
    public static double LastTouchTime => Shared.lastTouchTime;

    /// <summary>Until then, <see cref="RenderingReduction.NoInputOrAnimations20fps"/> keeps the full rate.</summary>
    public static void SetAnimationEndTime(double time) => Shared.animationEndTime = time;

    public int CurrentInterval => lastInterval;

    protected internal override void OnShown() => updatesSinceShown = 0;

    protected internal override void OnHidden() => Hand(1);

    protected internal override void Update(FrameTime frame)
    {
        var shared = Of(Client);
        var input = Root?.Input;
        if (input != null && (input.Touches.Count > 0 || input.IsAnyKeyHeld)) shared.lastTouchTime = frame.Time;
        updatesSinceShown++;

        var quiet = frame.Time - shared.lastTouchTime >= QuietAfterSeconds;
        switch (Reduction)
        {
            case RenderingReduction.None:
            case RenderingReduction.Always10fps:
            case RenderingReduction.Always20fps:
                // The fixed rates take effect one frame after the screen appears.
                if (updatesSinceShown == 2)
                    Hand(Reduction == RenderingReduction.None ? 1 : Reduction == RenderingReduction.Always10fps ? 6 : 3);
                break;
            case RenderingReduction.NoInput10fps:
                Hand(quiet ? 6 : 1);
                break;
            case RenderingReduction.NoInput20fps:
                Hand(quiet ? 3 : 1);
                break;
            case RenderingReduction.NoInputOrAnimations20fps:
                Hand(quiet && frame.Time >= shared.animationEndTime ? 3 : 1);
                break;
        }
    }

    void Hand(int interval)
    {
        if (interval == lastInterval) return;
        lastInterval = interval;
        (Display ?? Client.Require<IDisplay>()).RenderInterval = interval;
    }
}
