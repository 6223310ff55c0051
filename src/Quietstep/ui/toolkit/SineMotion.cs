using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>A looping decorative motion on the sine of the run time; applied once as soon as shown, then every frame.</summary>
public abstract class SineMotion : Behaviour
{
    public float Speed = 1.5f;

    /// <summary>Shifts the phase by whole turns.</summary>
    public float Offset;

    protected float Sine(double time) => (float)Math.Sin(time * Speed + Offset * 2 * Math.PI);

    protected abstract void Apply(double time);

    protected internal override void OnShown() => Apply(Client.FrameClock.Time);

    protected internal override void Update(FrameTime frame) => Apply(frame.Time);
}
