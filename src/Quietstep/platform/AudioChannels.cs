/*
 * Keeps a phone's channels in one array indexed by AudioChannelKind, so the named properties and
 * the indexer return the same objects.
 */
namespace Quietstep.Platform;

/// <summary>The five channels of a phone and the mixer that governs them.</summary>
public sealed class AudioChannels
{
    readonly IAudioChannel[] channels;

    public AudioChannels(IMixer mixer, IAudioChannel interfaceChannel, IAudioChannel video, IAudioChannel lobby, IAudioChannel voice, IAudioChannel music)
    {
        Mixer = mixer;
        // The order must match the enum's numbers: Voice is 3, so it stands fourth. Reordering
        // either side alone would swap channels silently.
        channels = new[] { interfaceChannel, video, lobby, voice, music };
    }

    public IMixer Mixer { get; }
    public IAudioChannel Interface => channels[(int)AudioChannelKind.Interface];
    public IAudioChannel Video => channels[(int)AudioChannelKind.Video];
    public IAudioChannel Lobby => channels[(int)AudioChannelKind.Lobby];
    public IAudioChannel Voice => channels[(int)AudioChannelKind.Voice];
    public IAudioChannel Music => channels[(int)AudioChannelKind.Music];

    public IAudioChannel this[AudioChannelKind kind] => channels[(int)kind];
}
