namespace Quietstep.Platform;

/// <summary>
/// The current client's input, display, haptics, motion sensor and sound. A client that was given
/// none gets headless ones, so code that reads them runs without a window.
/// </summary>
public static class Devices
{
    public static IInput Input => ClientContext.Current.GetOrCreate<IInput>(() => new HeadlessInput());
    public static IDisplay Display => ClientContext.Current.GetOrCreate<IDisplay>(() => new HeadlessDisplay());
    public static IHaptics Haptics => ClientContext.Current.GetOrCreate<IHaptics>(() => new RecordingHaptics());
    public static IMotionSensor Motion => ClientContext.Current.GetOrCreate<IMotionSensor>(() => new HeadlessMotionSensor());

    public static IAudioDevice Audio
    {
        get
        {
            var client = ClientContext.Current;
            return client.GetOrCreate<IAudioDevice>(() => new SilentAudioDevice(client.RealTimeClock, new Mixer(client.RealTimeClock)));
        }
    }
}
