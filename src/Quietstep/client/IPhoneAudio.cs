using Quietstep.Platform;
using Quietstep.Play;

namespace Quietstep.Client;

/// <summary>Which music the lobby channel plays.</summary>
public enum LobbyMusic
{
    None = 0,
    Title = 1,
    InGameLobby = 2,
}

/// <summary>The phone's sound system as the player manager drives it, beyond what the round timeline asks.</summary>
public interface IPhoneAudio : IPlayerAudio
{
    /// <summary>Make the clip the music channel's clip; no change when it already is.</summary>
    void SetMusicClip(AudioClip clip);

    /// <summary>A voice-over from now, segment after segment.</summary>
    void PlayVoiceSegments(VoiceSegment[] segments, AudioState stateDuringSegments, AudioState stateAfterSegments);

    void StopVoiceSegments();

    void PlayLobbyMusic(LobbyMusic lobbyMusic);

    /// <summary>Fade the lobby music to none.</summary>
    void StopLobbyAudio();

    /// <summary>Put the in-party lobby song where the clock says it is.</summary>
    void CorrectLobbyAudioTime();
}
