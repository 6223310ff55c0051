namespace Quietstep.Music;

/// <summary>The song metadata file of one pack.</summary>
public sealed class MusicMetadataAsset
{
    public string MusicPackId = "";
    public string MusicPackChecksum = "";
    public List<MusicMetadata> MusicMetadata = new();

    /// <summary>The first song with this id, or null.</summary>
    public MusicMetadata? GetMusicMetadata(string songId) =>
        MusicMetadata?.FirstOrDefault(m => m != null && m.SongId == songId);
}
