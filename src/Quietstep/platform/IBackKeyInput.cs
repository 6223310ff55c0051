namespace Quietstep.Platform;

/// <summary>The device's back key; on the desktop it is Escape.</summary>
public interface IBackKeyInput
{
    /// <summary>True during the frame in which the back key was released.</summary>
    bool BackReleasedThisFrame { get; }
}
