using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Play;

/// <summary>
/// The voice clips (phone) or their lengths (big screen) that the Games build their
/// voice-overs from. Both kinds must give the same lengths, or the big screen's first
/// round drifts against the phones'.
/// </summary>
public interface IGameAudioResources
{
    /// <summary>True on a phone, which plays sound and shifts its audio timeline.</summary>
    bool PlaysAudio { get; }

    /// <summary>Seconds the audio timeline runs ahead of the screen; 0 on the big screen.</summary>
    float AudioDelayCompensation { get; }

    /// <summary>One segment per clip of the mode's objective list, in order.</summary>
    VoiceSegment[] GetGameModeObjectiveSegments(GameMode mode);

    /// <summary>The spoken number; a 1-second silence when there is none.</summary>
    VoiceSegment GetNumberVoiceSegment(int number);

    /// <summary>A named clip (role announcements, mode names); none when unknown.</summary>
    IAudioClip GetClip(string name);
}

/// <summary>Finds this client's audio resources, registered in its context by whoever loads them.</summary>
public static class GameAudioResources
{
    public static IGameAudioResources Current => Of(ClientContext.Current);

    /// <summary>The client's resources; none before they are loaded.</summary>
    public static IGameAudioResources Of(ClientContext context) => context.Get<IGameAudioResources>();
}
