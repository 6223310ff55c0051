namespace Quietstep.Platform;

/// <summary>The device's sound output. A client opens its channels once, handing over its mixes.</summary>
public interface IAudioDevice
{
    AudioChannels Open(IReadOnlyList<MixerSnapshot> snapshots);
}

public static class AudioDevices
{
    /// <summary>The current client's sound output; a headless one on the client's real-time clock unless another was set.</summary>
    public static IAudioDevice AudioDevice(this ClientContext context) =>
        context.GetOrCreate<IAudioDevice>(() => new HeadlessAudioDevice(context.RealTimeClock));
}
