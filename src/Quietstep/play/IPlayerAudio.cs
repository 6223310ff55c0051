using Quietstep.Platform;

namespace Quietstep.Play;

/// <summary>What the round timeline and the Games ask of a phone's sound system.</summary>
public interface IPlayerAudio
{
    /// <summary>Fade the mix to the state over that many seconds.</summary>
    void TransitionToState(AudioState state, float fadeTime);

    /// <summary>Jump to the first state, then fade to the second from the next frame.</summary>
    void SetAndTransitionToState(AudioState firstState, AudioState secondState, float fadeTime);

    /// <summary>Start or realign the round's music at its network-timed position.</summary>
    void PlayMusic(AudioState audioState, float fadeTime);

    void StopMusic();

    /// <summary>A voice-over whose first segment starts at <paramref name="startTime"/> (network time).</summary>
    void PlayVoiceSegments(VoiceSegment[] segments, DateTime startTime, AudioState stateDuringSegments, AudioState stateAfterSegments);

    /// <summary>The spoken three, two, one ending at <paramref name="countdownEndTime"/>.</summary>
    void PlayCountdown(DateTime countdownEndTime);

    void PlayInterfaceSound(InterfaceSound interfaceSound);

    /// <summary>A voice-over from now, segment after segment.</summary>
    void PlayVoiceSegments(VoiceSegment[] segments, AudioState stateDuringSegments, AudioState stateAfterSegments) { }

    void StopVoiceSegments() { }

    bool IsPlayingVoiceSegments() => false;

    /// <summary>An interface sound on the interface channel's own clip, so that it can be stopped.</summary>
    void PlayStoppableInterfaceSound(InterfaceSound interfaceSound) { }

    void StopStoppableInterfaceSound() { }

    /// <summary>Haptic feedback through the phone's owner (which may have vibrations off).</summary>
    void HapticVibrate(HapticType type) { }
}
