namespace Quietstep.Play;

/// <summary>One piece of a voice-over: a recorded clip or a silence.</summary>
public sealed class VoiceSegment
{
    public float Duration;
    public IAudioClip AudioClip;
    public bool HasAudio;
    public bool HasStartEndTimes;
    public DateTime StartTime = DateTime.MinValue;
    public DateTime EndTime = DateTime.MinValue;
    public bool WasPlayed;
    public float ActiveTime;

    /// <summary>A silence of that many seconds.</summary>
    public VoiceSegment(float time) => Duration = time;

    /// <summary>A recorded piece as long as its clip.</summary>
    public VoiceSegment(IAudioClip clip)
    {
        AudioClip = clip;
        HasAudio = true;
        Duration = clip?.Length ?? 0f;
    }

    /// <summary>A fresh copy of a recorded piece, so that playing it leaves the original untouched.</summary>
    public VoiceSegment(VoiceSegment other)
    {
        AudioClip = other.AudioClip;
        Duration = other.Duration;
        HasAudio = true;
    }

    /// <summary>Total length in seconds, summed in order in single precision.</summary>
    public static float GetDuration(IEnumerable<VoiceSegment> segments)
    {
        var total = 0f;
        if (segments == null) return total;
        foreach (var s in segments) total += s.Duration;
        return total;
    }

    public static VoiceSegment[] ClipsToSegments(IList<IAudioClip> clips)
    {
        if (clips == null || clips.Count == 0) return Array.Empty<VoiceSegment>();
        var result = new VoiceSegment[clips.Count];
        for (var i = 0; i < clips.Count; i++) result[i] = new VoiceSegment(clips[i]);
        return result;
    }

    public override string ToString() => HasAudio ? "clip " + AudioClip?.Name + " " + Duration + " s" : "pause " + Duration + " s";
}
