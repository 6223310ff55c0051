using Quietstep.Platform;

namespace Quietstep.Music;

// Placeholder with the members other parts call; the Music Pack manager replaces its body.
public sealed class MusicPackManager
{
    public static MusicPackManager instance => ClientContext.Current.GetOrCreate(() => new MusicPackManager());

    public bool ManifestDownloaded;

    /// <summary>Version of the downloaded manifest; 0 when none was downloaded.</summary>
    public long DownloadedManifestVersion => 0;

    public void UpdateSeasonalDateRanges(Dictionary<string, string> ranges) { }
}
