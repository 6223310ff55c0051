/*
 * Simulates a playback channel by arithmetic: it stores a position together with the real time at
 * which it held, and works out the present position from that pair on demand. Time, IsPlaying,
 * Play, Stop and the Pitch setter first call Refresh, which moves the pair up to now using the
 * mixer's integrated speed. Plays, stops, one-shots and seeks of a playing clip are passed to the
 * record callback.
 */
using Quietstep.Play;

namespace Quietstep.Platform;

/// <summary>
/// A channel without sound whose position advances with the real-time clock, scaled by its
/// pitch and the mixer's speed for its kind. It reports what it plays to its device's record.
/// </summary>
public sealed class HeadlessAudioChannel : IAudioChannel
{
    readonly IRealTimeClock clock;
    readonly HeadlessMixer mixer;
    readonly Action<PlayedAudio> record;
    IAudioClip clip;
    bool playing;
    double anchorTime;
    double anchorPosition;
    float pitch = 1f;

    public HeadlessAudioChannel(AudioChannelKind kind, HeadlessMixer mixer, IRealTimeClock clock, Action<PlayedAudio> record)
    {
        Kind = kind;
        this.mixer = mixer;
        this.clock = clock;
        this.record = record ?? (_ => { });
    }

    public AudioChannelKind Kind { get; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    double Now => clock.RealtimeSinceStartup;

    public IAudioClip Clip
    {
        get => clip;
        // Assigning the same instance leaves playback untouched; any other value, null included,
        // stops and rewinds without a Stop entry in the record.
        set
        {
            if (ReferenceEquals(clip, value)) return;
            playing = false;
            anchorPosition = 0;
            clip = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            Refresh();
            return playing;
        }
    }

    public float Time
    {
        get
        {
            Refresh();
            return (float)anchorPosition;
        }
        set
        {
            Refresh();
            // Without a clip the length is 0, so the position can only become 0.
            var length = clip?.Length ?? 0f;
            anchorPosition = Math.Clamp(value, 0f, Math.Max(0f, length));
            if (playing) record(new PlayedAudio(Now, Kind, PlayedAudioAction.Seek, clip?.Name, (float)anchorPosition, pitch));
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            // Time already elapsed has to count at the old pitch, so the position is settled
            // before the factor changes.
            Refresh();
            pitch = value;
        }
    }

    public void Play()
    {
        if (clip == null) return;
        Refresh();
        // A seek to the very end of a stopped clip leaves the position at its length; playing then
        // starts from 0.
        if (anchorPosition >= clip.Length) anchorPosition = 0;
        playing = true;
        anchorTime = Now;
        record(new PlayedAudio(anchorTime, Kind, PlayedAudioAction.Play, clip.Name, (float)anchorPosition, pitch));
    }

    public void Stop()
    {
        // A clip that has run out by now is already stopped after this, so it gets no Stop entry.
        Refresh();
        if (playing) record(new PlayedAudio(Now, Kind, PlayedAudioAction.Stop, clip?.Name, (float)anchorPosition, pitch));
        playing = false;
        anchorPosition = 0;
    }

    public void PlayOneShot(IAudioClip oneShot, float oneShotPitch)
    {
        if (oneShot == null) return;
        record(new PlayedAudio(Now, Kind, PlayedAudioAction.OneShot, oneShot.Name, 0f, oneShotPitch));
    }

    /// <summary>Moves the position on to the present; a clip that ran out stops or starts over.</summary>
    void Refresh()
    {
        var now = Now;
        if (!playing || clip == null)
        {
            anchorTime = now;
            return;
        }
        // From 2 s at pitch 1.5, 4 s at mixer speed 1 give 2 + 1.5 * 4 = 8 s; a 5 s clip then goes
        // on at 3 s if it loops, or stops at 0.
        var position = anchorPosition + pitch * mixer.IntegrateSpeed(Kind, anchorTime, now);
        anchorTime = now;
        var length = clip.Length;
        if (position >= length)
        {
            if (Loop && length > 0) position %= length;
            else
            {
                playing = false;
                position = 0;
            }
        }
        anchorPosition = position;
    }
}
