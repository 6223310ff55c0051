using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Play;

/// <summary>
/// Audio resources with made-up clip lengths: objective clip i of every mode lasts
/// 1 + 0.25 × i seconds, number n lasts 0.5 + 0.05 × n seconds (1 to 20), every named clip 1 second.
/// As a phone it hands out clips; as a big screen only silences of the same lengths.
/// </summary>
public sealed class FixedLengthAudioResources : IGameAudioResources
{
    public const int ObjectiveClipsPerMode = 10;
    public const int NumberClips = 20;

    readonly Dictionary<GameMode, IAudioClip[]> objectives = new();
    readonly IAudioClip[] numbers;

    public FixedLengthAudioResources(bool playsAudio, float audioDelayCompensation = 0f)
    {
        PlaysAudio = playsAudio;
        AudioDelayCompensation = playsAudio ? audioDelayCompensation : 0f;
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            var clips = new IAudioClip[ObjectiveClipsPerMode];
            for (var i = 0; i < clips.Length; i++) clips[i] = new FixedLengthClip(mode + "AudioObjective" + i, 1f + 0.25f * i);
            objectives[mode] = clips;
        }
        numbers = new IAudioClip[NumberClips];
        for (var n = 1; n <= NumberClips; n++) numbers[n - 1] = new FixedLengthClip("Number" + n, 0.5f + 0.05f * n);
    }

    public bool PlaysAudio { get; }
    public float AudioDelayCompensation { get; set; }

    /// <summary>Registers these resources as the client's.</summary>
    public FixedLengthAudioResources Install(ClientContext context)
    {
        context.Set<IGameAudioResources>(this);
        return this;
    }

    public VoiceSegment[] GetGameModeObjectiveSegments(GameMode mode)
    {
        if (!objectives.TryGetValue(mode, out var clips))
        {
            Log.Error("Wasn't able to get audio clips for " + mode);
            return Array.Empty<VoiceSegment>();
        }
        return PlaysAudio ? VoiceSegment.ClipsToSegments(clips) : clips.Select(c => new VoiceSegment(c.Length)).ToArray();
    }

    public VoiceSegment GetNumberVoiceSegment(int number)
    {
        if (number < 1 || number > numbers.Length)
        {
            Log.Error((PlaysAudio ? "Missing audio clip for number " : "Missing audio clip time for number ") + number);
            return new VoiceSegment(1f);
        }
        var clip = numbers[number - 1];
        return PlaysAudio ? new VoiceSegment(clip) : new VoiceSegment(clip.Length);
    }

    public IAudioClip GetClip(string name) => PlaysAudio && !string.IsNullOrEmpty(name) ? new FixedLengthClip(name, 1f) : null;
}
