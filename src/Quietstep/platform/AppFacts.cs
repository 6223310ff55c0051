using System.Runtime.InteropServices;

namespace Quietstep.Platform;

/// <summary>
/// What this build is and where it runs: version, build and multiplayer version, platform and
/// store names. Fixed for the process, so every layer may read them.
/// </summary>
public static class AppFacts
{
    static readonly VersionInfoContainer versionInfo = VersionInfoContainer.FromAssembly(typeof(AppFacts).Assembly);

    public static string Version => typeof(AppFacts).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static string Build => versionInfo.GetBuildNumber() ?? "1";
    public static string MultiplayerVersion => versionInfo.GetMultiplayerVersionNumber() ?? "1";

    public static bool IsDesktop => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsLinux();

    public static string StoreName =>
        OperatingSystem.IsAndroid() ? "Google Play"
        : OperatingSystem.IsIOS() ? "the App Store"
        : IsDesktop ? "Steam"
        : "[Unknown Store]";

    public static string PlatformString()
    {
        if (OperatingSystem.IsMacOS()) return "macOS";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsIOS()) return "iOS";
        if (OperatingSystem.IsAndroid()) return "Android";
        if (OperatingSystem.IsLinux()) return "Linux";
        if (OperatingSystem.IsTvOS()) return "tvOS";
        Log.Error("Requested string for unspecified platform: " + RuntimeInformation.OSDescription);
        return "Unspecified";
    }

    /// <summary>The version line of the title screens: "&lt;platform&gt; vXmYbZ".</summary>
    public static string VersionText() => PlatformString() + " v" + Version + "m" + MultiplayerVersion + "b" + Build;
}
