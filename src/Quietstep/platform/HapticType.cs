namespace Quietstep.Platform;

/// <summary>The haptic feedback the game asks for; only the phone vibrates.</summary>
public enum HapticType
{
    None = 0,
    Light = 1,
    Medium = 2,
    Heavy = 3,
    Selection = 4,
    Success = 5,
    Failure = 6,
    Warning = 7,
    Hard = 8,
}

public static class HapticTypes
{
    /// <summary>Plays the feedback on the device's haptics; <c>Hard</c> is the plain long vibration.</summary>
    public static void Play(this IHaptics haptics, HapticType type)
    {
        if (haptics == null) return;
        switch (type)
        {
            case HapticType.None: return;
            case HapticType.Light: haptics.Play(HapticFeedback.LightImpact); return;
            case HapticType.Medium: haptics.Play(HapticFeedback.MediumImpact); return;
            case HapticType.Heavy: haptics.Play(HapticFeedback.HeavyImpact); return;
            case HapticType.Selection: haptics.Play(HapticFeedback.Selection); return;
            case HapticType.Success: haptics.Play(HapticFeedback.Success); return;
            case HapticType.Failure: haptics.Play(HapticFeedback.Failure); return;
            case HapticType.Warning: haptics.Play(HapticFeedback.Warning); return;
            case HapticType.Hard: haptics.Vibrate(); return;
        }
    }
}
