using Quietstep.Play;

namespace Quietstep.Modes;

/// <summary>Builds a voice-over from a mode's objective clips (each a fresh copy) and pauses.</summary>
public sealed class VoiceSequence
{
    readonly VoiceSegment[] clips;
    readonly List<VoiceSegment> segments = new();

    public VoiceSequence(VoiceSegment[] clips) => this.clips = clips ?? Array.Empty<VoiceSegment>();

    /// <summary>A copy of clip <paramref name="index"/>; a missing clip is left out.</summary>
    public VoiceSequence Clip(int index)
    {
        if (index >= 0 && index < clips.Length) segments.Add(new VoiceSegment(clips[index]));
        return this;
    }

    public VoiceSequence Pause(float seconds)
    {
        segments.Add(new VoiceSegment(seconds));
        return this;
    }

    public VoiceSequence Add(VoiceSegment segment)
    {
        if (segment != null) segments.Add(segment);
        return this;
    }

    public VoiceSegment[] ToArray() => segments.ToArray();
}
