using Quietstep.Party;
using Quietstep.Client;
using Quietstep.Platform;

namespace Quietstep.Music;

/// <summary>
/// The Music Packs of one device: the manifest, the pack files and song metadata kept on it,
/// the download-and-load chain of the party's pack, and the songs loaded from the open pack.
/// Everything runs on the client's main thread; downloads and file work are per-frame routines.
/// </summary>
public sealed partial class MusicPackManager
{
    public static MusicPackManager instance => Of(ClientContext.Current);

    /// <summary>The Music Packs of the given client.</summary>
    public static MusicPackManager Of(ClientContext context) => context.GetOrCreate(() => new MusicPackManager(context));

    public static readonly IReadOnlyList<string> LocalMusicPacks = ["musicpack0"];
    public const string MusicMetadataAssetExtension = ContentFiles.MetadataExtension;
    public const string LocalPackFolderName = "MusicPacks";
    public const int RequiredAvailableMBs = 50;
    public const string ManifestFileName = ContentFiles.ManifestFileName;
    const int MaxRetries = 3;
    const long BytesPerMegabyte = 1024 * 1024;

    readonly ClientContext context;

    public bool DownloadMusicPacks;
    public string DownloadURL;
    public bool DownloadURLReceived;
    public bool ManifestDownloaded;
    public MusicPackManifest DownloadedManifest;
    public bool DownloadedManifestForSpectator;
    public bool DownloadedManifestForPlayer;
    public bool UpdatedSeasonalDateRanges;
    public readonly Dictionary<string, MusicMetadataAsset> DownloadedMusicMetadataAssets = new(StringComparer.Ordinal);
    public readonly List<string> DownloadedMusicPacks = new();
    public int DownloadMusicMetadataAssetRetryCount;
    public int DownloadMusicPackRetryCount;
    public int LoadMusicPackRetryCount;
    public string MusicPackLoadTarget = "";
    public bool IsDownloadingOrLoading;

    public event Action<string> ManifestDownloadFailedCallback;
    public event Action<float> OnDownloadProgress;
    public event Action<string> OnMusicPackDownloaded;
    public event Action<string> OnMusicPackLoaded;
    public event Action<string, string> OnMusicPackDownloadOrLoadFailed;
    public event Action<string> OnRedownloadMusicPackWasForced;

    public MusicPackManager(ClientContext context)
    {
        this.context = context;
        DownloadURL = context.Settings.Get("content", context.Settings.Server.ToString()).TrimEnd('/');
    }

    bool applicationDataReceived;

    /// <summary>The application record has arrived; only the first one sets the content address.</summary>
    public void OnFirstApplicationData(string requiredVersion, string downloadURL)
    {
        if (applicationDataReceived) return;
        applicationDataReceived = true;
        ApplicationDataReceived(requiredVersion, downloadURL);
    }

    /// <summary>Version of the downloaded manifest; 0 when none was downloaded.</summary>
    public long DownloadedManifestVersion => DownloadedManifest?.Version ?? 0;

    double Now => context.FrameClock.Time;
    IWebRequests Web => context.WebRequests();

    // ----- application data and addresses

    /// <summary>
    /// The database client's application data: only the first delivery counts. An empty address
    /// (no application record) keeps the default, the party server, instead of making every
    /// download fail.
    /// </summary>
    public void ApplicationDataReceived(string requiredVersion, string downloadURL)
    {
        if (DownloadURLReceived) return;
        DownloadURLReceived = true;
        if (!string.IsNullOrWhiteSpace(downloadURL)) DownloadURL = downloadURL.Trim().TrimEnd('/');
    }

    public bool HasDownloadURL() => DownloadURLReceived;

    public void EnableDownloadingMusicPacks() => DownloadMusicPacks = true;

    static string Platform => AppFacts.PlatformString();

    public string ManifestURL => DownloadURL + "/" + ContentFiles.ManifestFileNameFor(Platform);
    public string MusicMetadataAssetURL(string id) => DownloadURL + "/" + Platform + "/" + id + MusicMetadataAssetExtension;
    public string MusicPackURL(string id) => DownloadURL + "/" + Platform + "/" + id;

    public string LocalPackFolder
    {
        get
        {
            var folder = Path.Combine(context.Folders.PrivateDataPath, LocalPackFolderName);
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static bool IsLocalMusicPack(string id) => LocalMusicPacks.Contains(id);

    public static bool IsUsablePackId(string id) => ContentFiles.IsUsablePackId(id);

    /// <summary>Where the pack file lies on the device (the shipped one in the packaged data); null for an unusable id.</summary>
    public string GetMusicPackPath(string id) =>
        !IsUsablePackId(id) ? null
        : IsLocalMusicPack(id) ? Path.Combine(context.Folders.PackagedDataPath, id)
        : Path.Combine(LocalPackFolder, id);

    public string GetMusicMetadataAssetPath(string id) =>
        !IsUsablePackId(id) ? null
        : IsLocalMusicPack(id) ? Path.Combine(context.Folders.PackagedDataPath, id + MusicMetadataAssetExtension)
        : Path.Combine(LocalPackFolder, id + MusicMetadataAssetExtension);

    // ----- queries

    public bool IsManifestForPlayerDownloaded() => DownloadedManifestForPlayer;
    public bool IsManifestForSpectatorDownloaded() => DownloadedManifestForSpectator;
    public long GetManifestVersion() => DownloadedManifestVersion;

    public List<MusicPackMetadata> GetAllMusicPackMetadatas() =>
        DownloadedManifest?.MusicPackMetadatas?.Where(p => p != null).ToList() ?? new List<MusicPackMetadata>();

    public MusicPackMetadata GetMusicPackMetadata(string id)
    {
        var pack = FindPack(id);
        if (pack == null) Log.Error("Couldn't find music pack metadata with id '" + id + "' in the manifest.");
        return pack;
    }

    MusicPackMetadata FindPack(string id) => GetAllMusicPackMetadatas().FirstOrDefault(p => p.PackId == id);

    public bool IsMusicPackIdInManifest(string id) => FindPack(id) != null;

    public List<string> GetAllMusicPackIds() => GetAllMusicPackMetadatas().Select(p => p.PackId).ToList();

    public List<string> GetMusicPackModifiers(string id) => GetMusicPackMetadata(id)?.GameModeModifiers?.ToList() ?? new List<string>();

    public bool IsMusicPackDownloaded(string id) => DownloadedMusicPacks.Contains(id);

    /// <summary>Downloaded packs in the order they became downloaded, the shipped ones left out.</summary>
    public List<MusicPackMetadata> GetDownloadedMusicPackMetadatas() =>
        DownloadedMusicPacks.Where(id => !IsLocalMusicPack(id)).Select(FindPack).Where(p => p != null).ToList();

    public List<MusicMetadata> GetAllMusicMetadata(string musicPackId) =>
        DownloadedMusicMetadataAssets.TryGetValue(musicPackId ?? "", out var asset)
            ? asset.MusicMetadata?.Where(m => m != null).ToList() ?? new List<MusicMetadata>()
            : new List<MusicMetadata>();

    public MusicMetadata GetMusicMetadata(string musicPackId, string songId) =>
        DownloadedMusicMetadataAssets.TryGetValue(musicPackId ?? "", out var asset) ? asset.GetMusicMetadata(songId) : null;

    /// <summary>Moves the seasons to the ranges held by the party database.</summary>
    public void UpdateSeasonalDateRanges(Dictionary<string, string> ranges)
    {
        foreach (var (id, range) in ranges ?? new Dictionary<string, string>())
        {
            var pack = GetMusicPackMetadata(id);
            if (pack != null) pack.AvailableDateRange = range;
        }
        UpdatedSeasonalDateRanges = true;
    }

    /// <summary>The seasonal pack whose season is under way or begins soonest.</summary>
    public static string GetCurrentOrNextSeasonalMusicPackId() => instance.CurrentOrNextSeasonalPackId();

    /// <summary>This client's seasonal pack whose season is on now or comes next.</summary>
    public string CurrentOrNextSeasonalPackId() => CurrentOrNextSeasonalMusicPackId(DeviceTime.LocalNow(context));

    /// <summary>The seasonal pack whose season is under way or begins soonest after the local time given; "musicpack0" (logged) when there is none.</summary>
    public string CurrentOrNextSeasonalMusicPackId(DateTime localNow)
    {
        var seasonal = GetAllMusicPackMetadatas().Where(p => p.IsOnlyAvailableDuringDateRange()).ToList();
        if (seasonal.Count == 0)
        {
            Log.Error("Called GetSeasonalMusicPack while no music pack is seasonally unlocked. Defaulting to 'musicpack0'.");
            return "musicpack0";
        }
        // A stable sort: packs starting together keep manifest order.
        return seasonal.OrderBy(p => p, Comparer<MusicPackMetadata>.Create((a, b) => MusicPackMetadata.SeasonalDateCompare(a, b, localNow))).First().PackId;
    }

    public static bool IsSeasonalMusicPackActive() => instance.IsSeasonalPackActive();

    /// <summary>True when a pack of this client's manifest is only available now, in its date range.</summary>
    public bool IsSeasonalPackActive() =>
        GetAllMusicPackMetadatas().Any(p => p.IsOnlyAvailableDuringDateRange() && p.IsAllowedForToday(false, DeviceTime.LocalNow(context)));

    // ----- deleting

    public void DeleteMusicPack(string id)
    {
        if (IsLocalMusicPack(id))
        {
            Log.Info("Not deleting music metadata asset for music pack with id '" + id + "' as it is a locally saved music pack.");
            Log.Info("Not deleting music pack with id '" + id + "' as it is a locally saved music pack.");
            return;
        }
        var metadataPath = GetMusicMetadataAssetPath(id);
        if (metadataPath != null && File.Exists(metadataPath))
        {
            Log.Info("Deleting music metadata asset for music pack with id '" + id + "'.");
            TryDelete(metadataPath);
        }
        DownloadedMusicMetadataAssets.Remove(id);

        var packPath = GetMusicPackPath(id);
        if (packPath != null && File.Exists(packPath))
        {
            Log.Info("Deleting music pack with id '" + id + "'.");
            CloseLoadedMusicPack();
            TryDelete(packPath);
        }
        DownloadedMusicPacks.Remove(id);
    }

    public void DeleteAllMusicPacks()
    {
        foreach (var id in GetAllMusicPackIds()) DeleteMusicPack(id);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Couldn't delete '" + path + "': " + e.Message);
        }
    }
}
