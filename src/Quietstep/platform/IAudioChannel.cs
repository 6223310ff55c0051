using Quietstep.Play;

namespace Quietstep.Platform;

/// <summary>
/// One playback channel: a current clip with a position, plus fire-and-forget one-shots.
/// The mixer's level and speed for the channel's kind apply on top of its own volume and pitch.
/// </summary>
public interface IAudioChannel
{
    AudioChannelKind Kind { get; }

    /// <summary>The channel's own clip; changing it stops the channel and rewinds it.</summary>
    IAudioClip Clip { get; set; }

    bool IsPlaying { get; }

    /// <summary>Position in the clip, seconds; may be set while playing.</summary>
    float Time { get; set; }

    /// <summary>The channel's own level, 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>The channel's own speed factor for its clip and its one-shots.</summary>
    float Pitch { get; set; }

    /// <summary>Whether the clip starts over at its end instead of stopping.</summary>
    bool Loop { get; set; }

    /// <summary>Plays the clip from <see cref="Time"/>.</summary>
    void Play();

    /// <summary>Stops the clip and rewinds it; one-shots sound on.</summary>
    void Stop();

    /// <summary>Plays a clip once over whatever already sounds, at this speed factor.</summary>
    void PlayOneShot(IAudioClip clip, float pitch);
}
