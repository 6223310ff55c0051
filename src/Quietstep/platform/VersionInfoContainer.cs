using System.Reflection;

// Build data of this build; a build pipeline stamps other values here.
[assembly: AssemblyMetadata(Quietstep.Platform.VersionInfoContainer.BuildNumberKey, "1")]
[assembly: AssemblyMetadata(Quietstep.Platform.VersionInfoContainer.MultiplayerVersionKey, "1")]

namespace Quietstep.Platform;

/// <summary>
/// Build number and multiplayer version of this build. Clients play together only when their
/// multiplayer versions are the same string.
/// </summary>
public sealed class VersionInfoContainer
{
    public const string BuildNumberKey = "QuietstepBuildNumber";
    public const string MultiplayerVersionKey = "QuietstepMultiplayerVersion";

    public string savedBuildNumber;
    public string savedMultiplayerVersionNumber;

    public string GetBuildNumber() => savedBuildNumber;

    public string GetMultiplayerVersionNumber() => savedMultiplayerVersionNumber;

    /// <summary>Reads the build data stamped into the given assembly; "1" for what is missing.</summary>
    public static VersionInfoContainer FromAssembly(Assembly assembly)
    {
        var metadata = assembly.GetCustomAttributes<AssemblyMetadataAttribute>().ToList();
        string Value(string key) => metadata.LastOrDefault(m => m.Key == key)?.Value is { Length: > 0 } v ? v : "1";
        return new VersionInfoContainer
        {
            savedBuildNumber = Value(BuildNumberKey),
            savedMultiplayerVersionNumber = Value(MultiplayerVersionKey),
        };
    }
}
