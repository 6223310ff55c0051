namespace Quietstep.Music;

/// <summary>
/// Names of the content delivery's files: the same for the server that serves them, the client
/// that fetches and keeps them, and the tools that write them.
/// </summary>
public static class ContentFiles
{
    const string ManifestName = "MusicPacksManifest";

    /// <summary>The ending of a pack's song metadata file: "{packId}_metadata.json".</summary>
    public const string MetadataExtension = "_metadata.json";

    /// <summary>The manifest as a content folder and a device keep it.</summary>
    public const string ManifestFileName = ManifestName + ".json";

    /// <summary>Any manifest file of a content folder, the platforms' and the shared one.</summary>
    public const string ManifestFilePattern = ManifestName + "*.json";

    /// <summary>The manifest as the content delivery serves it for one platform.</summary>
    public static string ManifestFileNameFor(string platform) => ManifestName + "_" + platform + ".json";

    /// <summary>
    /// Pack ids come from the server and become file names: only plain names are used, so no id
    /// can reach a file outside the packs folder.
    /// </summary>
    public static bool IsUsablePackId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 200 && id[0] != '.'
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
}
