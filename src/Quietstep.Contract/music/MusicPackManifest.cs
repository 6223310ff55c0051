namespace Quietstep.Music;

/// <summary>The catalogue of every Music Pack, as the content server publishes it.</summary>
public sealed class MusicPackManifest
{
    public long Version;
    public List<MusicPackMetadata> MusicPackMetadatas = new();
}
