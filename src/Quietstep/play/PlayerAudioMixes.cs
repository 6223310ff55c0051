/*
 * Builds the volume levels per audio channel that go with the audio states. Create lists one row
 * per state, and Mix expands a row into a snapshot whose name is the enum member's text, so
 * renaming a member renames its snapshot too.
 */
namespace Quietstep.Play;

/// <summary>
/// The phone's mix of each <see cref="AudioState"/>, one snapshot named exactly like the state.
/// The pitch states change the music's speed, which the Fakers++ music-time model relies on.
/// </summary>
public static class PlayerAudioMixes
{
    /// <summary>
    /// Factors on normal speed 1: ten seconds at 1.25 get through 12.5 seconds of music, at 0.65
    /// through 6.5.
    /// </summary>
    public const float PitchUpSpeed = 1.25f;
    public const float PitchDownSpeed = 0.65f;

    public static IReadOnlyList<MixerSnapshot> Create() => new[]
    {
        Mix(AudioState.GameStart, lobby: 0f, voice: 1f, music: 0f),
        Mix(AudioState.Lobby, lobby: 1f, voice: 1f, music: 0f),
        Mix(AudioState.LobbyVoice, lobby: 0.3f, voice: 1f, music: 0f),
        Mix(AudioState.Voice, lobby: 0f, voice: 1f, music: 0.25f),
        Mix(AudioState.Dance, lobby: 0f, voice: 1f, music: 1f),
        Mix(AudioState.DanceInterruption, lobby: 0f, voice: 1f, music: 0f),
        Mix(AudioState.DancePitchDown, lobby: 0f, voice: 1f, music: 1f, musicPitch: PitchDownSpeed),
        Mix(AudioState.DancePitchUp, lobby: 0f, voice: 1f, music: 1f, musicPitch: PitchUpSpeed),
        Mix(AudioState.RevealVoice, lobby: 0f, voice: 1f, music: 0.35f),
        Mix(AudioState.Reveal, lobby: 0f, voice: 1f, music: 0.7f),
        Mix(AudioState.Video, lobby: 0f, voice: 0f, music: 0f, video: 1f),
    };

    /// <summary>
    /// Interface stays at 1 in every mix, so no state silences button sounds. A row that leaves out
    /// the defaults gets silent video and normal music speed.
    /// </summary>
    static MixerSnapshot Mix(AudioState state, float lobby, float voice, float music, float video = 0f, float musicPitch = 1f) =>
        new(state.ToString(), new Dictionary<AudioChannelKind, float>
        {
            [AudioChannelKind.Interface] = 1f,
            [AudioChannelKind.Video] = video,
            [AudioChannelKind.Lobby] = lobby,
            [AudioChannelKind.Voice] = voice,
            [AudioChannelKind.Music] = music,
        }, musicPitch);
}
