using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Startup;

namespace Quietstep.Client;

/// <summary>
/// The application's identity (version, build, multiplayer version, platform and store names),
/// the required-version check, showcase mode and the start of the application-wide services.
/// Its state belongs to the current client.
/// </summary>
public sealed class ApplicationManager
{
    public const string ShowcaseModePreference = "ShowcaseModeEnabled";
    public const string DownloadLinkSetting = "download-link";
    public const string DownloadLinkPath = "1wqZ/thnx";

    readonly ClientContext context;
    string requiredVersion = "1.0";
    bool requiredVersionMet = true;
    bool showcaseMode;
    bool applicationDataHandled;
    bool started;

    public ApplicationManager(ClientContext context)
    {
        this.context = context;
        showcaseMode = context.Preferences.GetInt(ShowcaseModePreference, 0) == 1;
    }

    public static ApplicationManager instance => Of(ClientContext.Current);

    public static ApplicationManager Of(ClientContext context) => context.GetOrCreate(() => new ApplicationManager(context));

    /// <summary>Build number and multiplayer version of this build.</summary>
    public VersionInfoContainer VersionInfoContainer = VersionInfoContainer.FromAssembly(typeof(ApplicationManager).Assembly);

    /// <summary>Frames per second the host should aim for; set when the shell starts.</summary>
    public int targetFrameRate { get; private set; }

    /// <summary>Lowest application version accepted, from the application record.</summary>
    public static string RequiredVersion => instance.requiredVersion;

    /// <summary>True until the application record arrives, then whether this version is at least the required one.</summary>
    public static bool RequiredVersionMet => instance.requiredVersionMet;

    /// <summary>Link the share buttons hand out so that others can get the game.</summary>
    public static string CrossPlatformDownloadLink
    {
        get
        {
            var settings = ClientContext.Current.Settings;
            return settings.Get(DownloadLinkSetting, new Uri(settings.Server, DownloadLinkPath).ToString());
        }
    }

    public static bool showcaseModeEnabled => instance.showcaseMode;

    /// <summary>This client's showcase mode.</summary>
    public bool ShowcaseMode => showcaseMode;

    public static string version => AppFacts.Version;
    public static string build => instance.Build;
    public static string multiplayerVersion => instance.MultiplayerVersion;

    public string Build => VersionInfoContainer?.GetBuildNumber() ?? AppFacts.Build;
    public string MultiplayerVersion => VersionInfoContainer?.GetMultiplayerVersionNumber() ?? AppFacts.MultiplayerVersion;

    public static bool isDesktop => AppFacts.IsDesktop;

    public static string storeName => AppFacts.StoreName;

    public static string GetPlatformString() => AppFacts.PlatformString();

    public static bool VersionIsEqualOrHigher(string versionToCheck, string version) =>
        VersionComparison.IsEqualOrHigher(versionToCheck, version);

    public static void SetShowcaseMode(bool enable) => instance.SetShowcase(enable);

    /// <summary>Turns this client's showcase mode on or off and keeps it in its preferences.</summary>
    public void SetShowcase(bool enable)
    {
        showcaseMode = enable;
        context.Preferences.SetInt(ShowcaseModePreference, enable ? 1 : 0);
        context.Preferences.Save();
    }

    /// <summary>Starts the application-wide services of this client.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        using var _ = context.Enter();
        targetFrameRate = 60;
        LogHandler.Instance.Enable();
        InternetConnectionChecker.Of(context).Enable();
        context.Firebase().OnApplicationDataReceived += HandleApplicationData;
        showcaseMode = context.Preferences.GetInt(ShowcaseModePreference, 0) == 1;
    }

    void HandleApplicationData(string requiredVersion, string downloadUrl)
    {
        context.Firebase().OnApplicationDataReceived -= HandleApplicationData;
        OnApplicationDataReceived(requiredVersion, downloadUrl);
    }

    /// <summary>
    /// The application record arrived. Handled once; the download address is the Music Pack
    /// manager's concern.
    /// </summary>
    public void OnApplicationDataReceived(string requiredVersion, string downloadUrl)
    {
        if (applicationDataHandled) return;
        applicationDataHandled = true;
        this.requiredVersion = requiredVersion;
        requiredVersionMet = VersionIsEqualOrHigher(version, requiredVersion);
        if (!requiredVersionMet)
            Log.Warning("Application version " + version + " is lower than the required version " + requiredVersion + ".");
    }
}
