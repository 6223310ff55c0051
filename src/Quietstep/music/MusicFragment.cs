using Quietstep.Platform;

namespace Quietstep.Music;

/// <summary>A loaded song: its metadata and its decoded audio (null when the asset was not audio).</summary>
public sealed record MusicFragment(MusicMetadata Metadata, AudioClip Clip);
