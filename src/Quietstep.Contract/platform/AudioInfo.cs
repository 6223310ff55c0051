namespace Quietstep.Platform;

/// <summary>What a header says about an audio file.</summary>
/// <param name="Format">the usual file extension, without the dot: "qoa", "wav", "ogg", "opus", "mp3" or "flac"</param>
public sealed record AudioInfo(string Format, int Channels, int SampleRate, long SamplesPerChannel)
{
    public double LengthSeconds => SampleRate > 0 ? (double)SamplesPerChannel / SampleRate : 0;
}
