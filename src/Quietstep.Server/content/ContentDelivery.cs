using Quietstep.Music;
using Quietstep.Platform;

namespace Quietstep.Server.Content;

/// <summary>
/// Serves the content folder at the download base address: the manifest, and each pack and its
/// song metadata under the platform's name. A file for a platform falls back to the same name at
/// the folder's top, so one catalogue serves every platform.
/// </summary>
public static class ContentDelivery
{
    public static readonly string[] Platforms = ["Android", "iOS", "macOS", "Windows", "Linux", "tvOS", "Unspecified"];

    /// <summary>The content folder: the "content" setting, or "content" in the data folder.</summary>
    public static string ContentFolder(PartyServerOptions options) =>
        Path.GetFullPath(options.Settings.String("content", Path.Combine(DataFolder(options), "content")));

    static string DataFolder(PartyServerOptions options) =>
        options.DataDir ?? throw new InvalidOperationException("The server's data folder is set when it starts.");

    /// <summary>Maps the content addresses; the task is done once the folder holds a catalogue.</summary>
    public static Task Map(WebApplication app, PartyServerOptions options)
    {
        var root = ContentFolder(options);
        Directory.CreateDirectory(root);
        var stopping = app.Lifetime.ApplicationStopping;
        var ready = Task.Run(() => DemoContent.EnsureAsync(root, stopping), stopping);
        // A stopped server leaves its folder alone, so whoever stopped it may delete it at once.
        stopping.Register(() =>
        {
            try { ready.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException) { }
        });

        app.MapGet("/" + ContentFiles.ManifestFileNameFor("{platform}"), async (string platform) =>
        {
            await WaitFor(ready);
            if (!Platforms.Contains(platform)) return Results.NotFound();
            return Serve(root, "application/json", ContentFiles.ManifestFileNameFor(platform), ContentFiles.ManifestFileName);
        });
        foreach (var platform in Platforms)
        {
            app.MapGet("/" + platform + "/{file}", async (string file) =>
            {
                await WaitFor(ready);
                var json = file.EndsWith(ContentFiles.MetadataExtension, StringComparison.Ordinal);
                var id = json ? file[..^ContentFiles.MetadataExtension.Length] : file;
                if (!ContentFiles.IsUsablePackId(id)) return Results.NotFound();
                return Serve(root, json ? "application/json" : "application/octet-stream", Path.Combine(platform, file), file);
            });
        }
        return ready;
    }

    static async Task WaitFor(Task ready)
    {
        try { await ready; }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("The demo catalogue could not be prepared: " + e.Message);
        }
    }

    /// <summary>The first candidate that exists; never anything outside the folder.</summary>
    static IResult Serve(string root, string contentType, params string[] candidates)
    {
        foreach (var candidate in candidates)
        {
            var full = Path.GetFullPath(Path.Combine(root, candidate));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full)) return Results.File(full, contentType);
        }
        return Results.NotFound();
    }
}
