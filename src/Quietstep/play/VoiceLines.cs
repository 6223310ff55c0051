namespace Quietstep.Play;

/// <summary>Short voice-overs built from named clips and pauses, as the Games speak them to one phone.</summary>
public static class VoiceLines
{
    /// <summary>A pause, then the named clips of the client's resources in order; a clip the client lacks is left out.</summary>
    public static VoiceSegment[] AfterPause(ClientContext client, float pause, params string[] clipNames)
    {
        var segments = new List<VoiceSegment> { new(pause) };
        var resources = GameAudioResources.Of(client);
        foreach (var name in clipNames)
        {
            var clip = resources?.GetClip(name);
            if (clip != null) segments.Add(new VoiceSegment(clip));
        }
        return segments.ToArray();
    }

    /// <summary>A pause, then the given clips in order.</summary>
    public static VoiceSegment[] AfterPause(float pause, IEnumerable<IAudioClip> clips)
    {
        var segments = new List<VoiceSegment> { new(pause) };
        foreach (var clip in clips ?? Enumerable.Empty<IAudioClip>())
            if (clip != null) segments.Add(new VoiceSegment(clip));
        return segments.ToArray();
    }
}
