using System.Reflection;

namespace Quietstep.Client;

// Placeholder with the members other parts call; the application shell replaces its body.
public sealed class ApplicationManager
{
    public static string version => typeof(ApplicationManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static string build => "1";
    public static string multiplayerVersion => "1";
    public static string storeName => "Steam";
    public static bool isDesktop => true;

    public static string GetPlatformString() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public static bool VersionIsEqualOrHigher(string versionToCheck, string version) =>
        VersionComparison.IsEqualOrHigher(versionToCheck, version);
}
