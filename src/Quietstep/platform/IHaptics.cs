namespace Quietstep.Platform;

/// <summary>The kinds of feedback a device's haptic engine offers.</summary>
public enum HapticFeedback
{
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Selection,
    Success,
    Failure,
    Warning,
}

public interface IHaptics
{
    void Play(HapticFeedback feedback);

    /// <summary>The device's plain long vibration.</summary>
    void Vibrate();
}

/// <summary>Haptics that only count what was asked, for tests and devices without a motor.</summary>
public sealed class RecordingHaptics : IHaptics
{
    readonly List<string> played = new();

    public IReadOnlyList<string> Played => played;
    public void Play(HapticFeedback feedback) => played.Add(feedback.ToString());
    public void Vibrate() => played.Add("Vibrate");
}
