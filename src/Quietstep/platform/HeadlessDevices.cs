namespace Quietstep.Platform;

/// <summary>The devices of a client without a window: hosts and tests choose them explicitly.</summary>
public static class HeadlessDevices
{
    /// <summary>
    /// Registers headless input, display, haptics (recorded), motion sensor and silent sound on
    /// the client's real-time clock, and the decoder that reads audio assets without playing them, and links, shares and store reviews that are only recorded.
    /// Register a real part afterwards to replace one of these.
    /// </summary>
    public static ClientContext UseHeadlessDevices(this ClientContext context) => context
        .Set<IInput>(new HeadlessInput())
        .Set<IDisplay>(new HeadlessDisplay())
        .Set<IHaptics>(new RecordingHaptics())
        .Set<IMotionSensor>(new HeadlessMotionSensor())
        .Set<IAudioDevice>(new SilentAudioDevice(context.RealTimeClock, new Mixer(context.RealTimeClock)))
        .Set<IAudioDecoder>(new HeadlessAudioDecoder())
        .Set<IExternalLinks>(new RecordingExternalLinks())
        .Set<IStoreReviewPrompt>(new RecordingStoreReviewPrompt());
}
