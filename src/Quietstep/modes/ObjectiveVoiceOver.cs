using Quietstep.Play;

namespace Quietstep.Modes;

/// <summary>
/// Builds an objective voice-over from a mode's clips: copies of the recorded pieces with
/// silences between them. A clip the resources lack is left out rather than spoken as nothing.
/// </summary>
public sealed class ObjectiveVoiceOver
{
    readonly VoiceSegment[] clips;
    readonly List<VoiceSegment> segments = new();

    public ObjectiveVoiceOver(VoiceSegment[] clips) => this.clips = clips ?? Array.Empty<VoiceSegment>();

    public ObjectiveVoiceOver Clip(int index)
    {
        if (index < 0 || index >= clips.Length || clips[index] == null) return this;
        var clip = clips[index];
        // The big screen's pieces are silences of the clips' lengths and stay silences.
        segments.Add(clip.HasAudio ? new VoiceSegment(clip) : new VoiceSegment(clip.Duration));
        return this;
    }

    public ObjectiveVoiceOver Pause(float seconds)
    {
        segments.Add(new VoiceSegment(seconds));
        return this;
    }

    public ObjectiveVoiceOver Segment(VoiceSegment segment)
    {
        if (segment != null) segments.Add(segment);
        return this;
    }

    public VoiceSegment[] ToArray() => segments.ToArray();
}
