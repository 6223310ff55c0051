namespace Quietstep.Platform;

/// <summary>What a headless channel did: started, moved, stopped or fired a one-shot.</summary>
public enum PlayedAudioAction
{
    Play,
    Seek,
    Stop,
    OneShot,
}

/// <summary>One entry of a headless device's record: real time, channel, action, clip, position in it, speed factor.</summary>
public readonly record struct PlayedAudio(double RealTime, AudioChannelKind Channel, PlayedAudioAction Action, string Clip, float Position, float Pitch);

/// <summary>Sound output of headless clients and tests: channels on the real-time clock and a record of what they played.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    readonly IRealTimeClock clock;
    readonly List<PlayedAudio> played = new();

    public HeadlessAudioDevice(IRealTimeClock clock) => this.clock = clock;

    public IReadOnlyList<PlayedAudio> Played => played;

    /// <summary>The mixer of the channels last opened.</summary>
    public HeadlessMixer Mixer { get; private set; }

    public AudioChannels Open(IReadOnlyList<MixerSnapshot> snapshots)
    {
        var mixer = new HeadlessMixer(snapshots, clock);
        Mixer = mixer;
        IAudioChannel Channel(AudioChannelKind kind) => new HeadlessAudioChannel(kind, mixer, clock, played.Add);
        return new AudioChannels(mixer, Channel(AudioChannelKind.Interface), Channel(AudioChannelKind.Video),
            Channel(AudioChannelKind.Lobby), Channel(AudioChannelKind.Voice), Channel(AudioChannelKind.Music));
    }
}
