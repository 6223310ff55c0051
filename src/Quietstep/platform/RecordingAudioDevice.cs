/*
 * Wraps an audio device so that calls made through its channels and mixer reach the inner device
 * and leave entries stamped with real time. The nested channel and mixer wrappers forward
 * everything and append to the lists owned by the outer device. Only calls through these wrappers
 * are recorded: a clip that runs out during Update adds no Stop entry. Channel entries depend on
 * whether the inner channel is playing, so the order of reading that state and forwarding the call
 * matters.
 */
namespace Quietstep.Platform;

/// <summary>What a channel did: started, moved while playing, stopped, or fired a one-shot.</summary>
public enum PlayedAudioAction
{
    Play,
    Seek,
    Stop,
    OneShot,
}

/// <summary>One entry of the record: real time, channel, action, clip, position in the clip, speed factor.</summary>
public readonly record struct PlayedAudio(double RealTime, AudioChannelKind Channel, PlayedAudioAction Action, string Clip, float Position, float Pitch);

/// <summary>One mix change: real time, snapshot, fade seconds.</summary>
public readonly record struct MixTransition(double RealTime, string Snapshot, float Seconds);

/// <summary>
/// Any audio device with a record of what its channels played and which mixes they faded to,
/// for headless parties and tests that check what each phone heard and when.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    readonly IAudioDevice inner;
    readonly IRealTimeClock clock;
    readonly List<PlayedAudio> played = new();
    readonly List<MixTransition> transitions = new();
    readonly Dictionary<AudioChannelKind, RecordingChannel> channels = new();
    readonly RecordingMixer mixer;

    public RecordingAudioDevice(IAudioDevice inner, IRealTimeClock clock)
    {
        this.inner = inner;
        this.clock = clock;
        mixer = new RecordingMixer(inner.Mixer, this);
        // Each kind is wrapped once up front, so Channel returns the same wrapper every time.
        foreach (var kind in Enum.GetValues<AudioChannelKind>()) channels[kind] = new RecordingChannel(inner.Channel(kind), this);
    }

    /// <summary>Silent playback on the clock, recorded.</summary>
    public static RecordingAudioDevice Silent(IRealTimeClock clock) => new(new SilentAudioDevice(clock, new Mixer(clock)), clock);

    /// <summary>
    /// A live view: it grows as more is played, so take a copy to compare two moments.
    /// </summary>
    public IReadOnlyList<PlayedAudio> Played => played;
    public IReadOnlyList<MixTransition> Transitions => transitions;

    public IMixer Mixer => mixer;
    public bool IsAudible => inner.IsAudible;
    public IAudioChannel Channel(AudioChannelKind kind) => channels[kind];
    public IAudioClip LoadClip(string name, string fileType, byte[] data) => inner.LoadClip(name, fileType, data);
    public void Update() => inner.Update();

    /// <summary>
    /// A channel without a clip is recorded with a null clip name.
    /// </summary>
    void Record(AudioChannelKind kind, PlayedAudioAction action, IAudioClip clip, float position, float pitch) =>
        played.Add(new PlayedAudio(clock.RealtimeSinceStartup, kind, action, clip?.Name, position, pitch));

    sealed class RecordingMixer : IMixer
    {
        readonly IMixer inner;
        readonly RecordingAudioDevice device;

        public RecordingMixer(IMixer inner, RecordingAudioDevice device)
        {
            this.inner = inner;
            this.device = device;
        }

        public IReadOnlyList<MixerSnapshot> Snapshots => inner.Snapshots;
        public void AddSnapshot(MixerSnapshot snapshot) => inner.AddSnapshot(snapshot);
        public MixerSnapshot FindSnapshot(string name) => inner.FindSnapshot(name);
        public MixerSnapshot Target => inner.Target;
        public float LevelOf(AudioChannelKind kind) => inner.LevelOf(kind);
        public float MusicPitch => inner.MusicPitch;

        public void TransitionTo(MixerSnapshot snapshot, float seconds)
        {
            // Forwarded first, so a snapshot the inner mixer rejects by throwing leaves no entry.
            // The seconds are recorded as requested, even where the inner mixer limits them.
            inner.TransitionTo(snapshot, seconds);
            device.transitions.Add(new MixTransition(device.clock.RealtimeSinceStartup, snapshot.Name, seconds));
        }
    }

    sealed class RecordingChannel : IAudioChannel
    {
        readonly IAudioChannel inner;
        readonly RecordingAudioDevice device;

        public RecordingChannel(IAudioChannel inner, RecordingAudioDevice device)
        {
            this.inner = inner;
            this.device = device;
        }

        public AudioChannelKind Kind => inner.Kind;
        /// <summary>
        /// Changing the clip, volume, pitch or loop adds no entry; a new clip or pitch shows up in
        /// the next entry that reads it.
        /// </summary>
        public IAudioClip Clip { get => inner.Clip; set => inner.Clip = value; }
        public bool IsPlaying => inner.IsPlaying;
        public float Volume { get => inner.Volume; set => inner.Volume = value; }
        public float Pitch { get => inner.Pitch; set => inner.Pitch = value; }
        public bool Loop { get => inner.Loop; set => inner.Loop = value; }

        public float Time
        {
            get => inner.Time;
            set
            {
                inner.Time = value;
                // The position is read back from the inner channel, so the entry holds what it
                // actually moved to. A seek while not playing is left out and appears as the
                // position of the next Play entry.
                if (inner.IsPlaying) device.Record(Kind, PlayedAudioAction.Seek, inner.Clip, inner.Time, inner.Pitch);
            }
        }

        public void Play()
        {
            // Taken before the call to tell a real start from a repeated one: two calls in a row
            // while the clip plays add one entry, and a call that starts nothing adds none.
            var wasPlaying = inner.IsPlaying;
            inner.Play();
            if (!wasPlaying && inner.IsPlaying) device.Record(Kind, PlayedAudioAction.Play, inner.Clip, inner.Time, inner.Pitch);
        }

        public void Stop()
        {
            // Recorded before stopping, because afterwards the inner channel no longer counts as
            // playing and its position may be lost. Stopping an idle channel adds nothing.
            if (inner.IsPlaying) device.Record(Kind, PlayedAudioAction.Stop, inner.Clip, inner.Time, inner.Pitch);
            inner.Stop();
        }

        public void PlayOneShot(IAudioClip clip, float pitch = 1f)
        {
            inner.PlayOneShot(clip, pitch);
            // Uses the pitch of the call, not the channel's, and position 0 because a one-shot has
            // no position of its own here. A null clip is forwarded but not recorded.
            if (clip != null) device.Record(Kind, PlayedAudioAction.OneShot, clip, 0f, pitch);
        }
    }
}
