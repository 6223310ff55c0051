using Quietstep.Music;
using Quietstep.Music.Authoring;
using Quietstep.Platform;

namespace Quietstep.Server.Content;

/// <summary>
/// Puts the synthesised demo catalogue into a content folder that has no manifest yet. The
/// catalogue is made once per machine and generator version in a shared cache and copied from there,
/// so starting many servers (tests, the embedded one) costs a file copy, not a synthesis.
/// </summary>
public static class DemoContent
{
    static readonly object gate = new();
    static Task<string>? cacheTask;

    public static string CacheFolder => Path.Combine(Path.GetTempPath(), "quietstep-demo-catalogue", DemoCatalogue.Fingerprint);

    public static bool HasManifest(string contentFolder) =>
        Directory.Exists(contentFolder) && Directory.EnumerateFiles(contentFolder, ContentFiles.ManifestFilePattern).Any(File.Exists); // a link into a cleared cache does not count

    /// <summary>Fills the folder with the demo catalogue unless it already has a manifest.</summary>
    public static async Task EnsureAsync(string contentFolder, CancellationToken cancel = default)
    {
        if (HasManifest(contentFolder)) return;
        var cache = await CachedCatalogueAsync().WaitAsync(cancel);
        Directory.CreateDirectory(contentFolder);
        var manifest = Path.Combine(cache, DemoCatalogue.ManifestFileName);
        // The manifest goes last: a copy cut short leaves no manifest, so the next start copies again.
        // A server whose data lives in the temporary folder (tests, a default run) links to the
        // cache instead of copying tens of megabytes; a lasting data folder gets its own copies.
        var link = Path.GetFullPath(contentFolder).StartsWith(Path.GetFullPath(Path.GetTempPath()), StringComparison.Ordinal);
        foreach (var file in Directory.EnumerateFiles(cache).Where(f => f != manifest))
        {
            cancel.ThrowIfCancellationRequested();
            Place(file, Path.Combine(contentFolder, Path.GetFileName(file)), link);
        }
        Place(manifest, Path.Combine(contentFolder, DemoCatalogue.ManifestFileName), link);
    }

    static void Place(string source, string target, bool link)
    {
        if (File.Exists(target) || new FileInfo(target).LinkTarget != null) File.Delete(target);
        if (link)
        {
            try
            {
                File.CreateSymbolicLink(target, source);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Some systems allow no links for ordinary users; a copy serves the same.
            }
        }
        File.Copy(source, target, overwrite: true);
    }

    static Task<string> CachedCatalogueAsync()
    {
        lock (gate)
        {
            if (cacheTask == null || cacheTask.IsFaulted) cacheTask = Task.Run(BuildCache);
            return cacheTask;
        }
    }

    static string BuildCache()
    {
        var final = CacheFolder;
        if (IsComplete(final)) return final;
        var temp = final + ".tmp-" + Guid.NewGuid().ToString("N");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        DemoCatalogue.Generate(temp);
        Log.Info("Synthesised the demo catalogue in " + watch.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s.");
        if (Directory.Exists(final)) Directory.Delete(final, recursive: true);
        try
        {
            Directory.Move(temp, final);
        }
        catch (IOException)
        {
            // Another process finished first; its catalogue is the same.
            Directory.Delete(temp, recursive: true);
        }
        return IsComplete(final) ? final : throw new IOException("The demo catalogue cache at '" + final + "' is incomplete.");
    }

    /// <summary>Every pack of the cached manifest is there with its metadata and its size.</summary>
    static bool IsComplete(string folder)
    {
        try
        {
            var manifest = PackWriter.ReadManifest(Path.Combine(folder, DemoCatalogue.ManifestFileName));
            return manifest != null && manifest.MusicPackMetadatas.All(p =>
                File.Exists(Path.Combine(folder, p.PackId + ContentFiles.MetadataExtension))
                && new FileInfo(Path.Combine(folder, p.PackId)) is { Exists: true } f && f.Length == p.PackSize);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
