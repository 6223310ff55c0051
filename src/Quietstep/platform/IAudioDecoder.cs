namespace Quietstep.Platform;

/// <summary>Turns an audio asset's bytes into a clip. Called off the main thread, so it must be thread-safe.</summary>
public interface IAudioDecoder
{
    /// <summary>The clip, or null when the bytes are not audio this decoder understands.</summary>
    AudioClip Decode(string name, byte[] data);
}
