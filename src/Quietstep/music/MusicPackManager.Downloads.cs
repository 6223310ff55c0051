/*
 * Brings the manifest, song metadata and pack files onto the device, checks them, and drives one
 * target pack until it is open. DownloadManifestIfNecessary fetches the manifest, then checks the
 * stored metadata before the stored packs, because a pack without metadata is deleted.
 * DownloadAndLoadMusicPack starts a chain in which DownloadAndLoadTargetMusicPack looks for the
 * first missing piece, starts the routine that supplies it and is called again when that routine
 * succeeds or may retry. IsDownloadingOrLoading stays true for the whole chain and keeps a second
 * one from starting beside it.
 */
using System.Collections;
using System.Globalization;
using Quietstep.Platform;

namespace Quietstep.Music;

public sealed partial class MusicPackManager
{
    const double RequestTimeoutSeconds = 10;
    /// <summary>
    /// Longer than RequestTimeoutSeconds, so a request's own timeout should end it first and the
    /// watchdog acts only when that fails to happen.
    /// </summary>
    const double RequestWatchdogSeconds = 15;
    const double StallSeconds = 20;
    /// <summary>
    /// Below this share a download is dropped when the target changes; from it onwards the pack is
    /// finished and kept.
    /// </summary>
    const float FinishDownloadFromProgress = 0.5f;

    Routine manifestRoutine;

    // ----- manifest and the checks of what the device holds

    public void DownloadManifestIfNecessary()
    {
        // A failed run has ended without setting ManifestDownloaded, so calling this again tries
        // afresh, while a call during a run does nothing.
        if (ManifestDownloaded || manifestRoutine is { IsRunning: true }) return;
        manifestRoutine = context.Routines.Start(DownloadManifest());
    }

    IEnumerator DownloadManifest()
    {
        // Taken before the wait, so the error below names the address the request used even if
        // DownloadURL changes meanwhile.
        var baseAddress = DownloadURL;
        var request = Web.Get(ManifestURL, RequestTimeoutSeconds);
        foreach (var step in AwaitWithWatchdog(request)) yield return step;

        string error = request.Result == WebRequestResult.Success ? null : request.Error;
        MusicPackManifest manifest = null;
        if (error == null)
        {
            WriteQuietly(Path.Combine(LocalPackFolder, ManifestFileName), request.Text);
            var json = MusicJson.Create();
            manifest = json.Deserialize<MusicPackManifest>(request.Text);
            var parseErrors = json.TakeErrors();
            // Parse errors alone are only logged; the manifest is refused when nothing came out or
            // its pack list is missing.
            if (parseErrors.Length > 0) Log.Error("Errors while reading the music pack manifest: " + parseErrors);
            if (manifest?.MusicPackMetadatas == null) error = "The manifest could not be read.";
        }
        if (error != null)
        {
            Log.Error("Error downloading manifest from URL " + baseAddress + ": " + error);
            ManifestDownloadFailedCallback?.Invoke("The game couldn't download the required playlist.");
            yield break;
        }

        DownloadedManifest = manifest;
        ManifestDownloaded = true;
        // Must come before CheckMusicPacks, which deletes packs that have no entry in
        // DownloadedMusicMetadataAssets.
        CheckMusicMetadataAssets();
        if (DownloadMusicPacks)
        {
            // Stepped by hand so that the pack check runs inside this routine and manifestRoutine
            // counts as running until it ends.
            var check = CheckMusicPacks();
            while (check.MoveNext()) yield return check.Current;
        }
    }

    /// <summary>Keeps the song metadata that belongs to the manifest's packs; deletes packs whose metadata is out of date.</summary>
    void CheckMusicMetadataAssets()
    {
        DownloadedMusicMetadataAssets.Clear();
        foreach (var pack in GetAllMusicPackMetadatas())
        {
            var id = pack.PackId;
            var path = GetMusicMetadataAssetPath(id);
            // A missing file is no error here: the chain downloads the metadata when the pack
            // becomes the target.
            if (path == null || !File.Exists(path)) continue;
            var asset = ReadMusicMetadataAsset(path);
            // Packs listed in LocalMusicPacks skip the checksum comparison and need only readable
            // metadata.
            if (asset != null && (IsLocalMusicPack(id) || asset.MusicPackChecksum == pack.PackChecksum))
            {
                DownloadedMusicMetadataAssets[id] = asset;
                continue;
            }
            Log.Info("Deleting music pack " + id + " because the checksum of its metadata doesn't match the checksum in the manifest. Checksum from metadata: "
                + (asset?.MusicPackChecksum ?? "") + ". Checksum from manifest: " + pack.PackChecksum + ".");
            // Removes the pack file along with the metadata, so the two are fetched again
            // together.
            DeleteMusicPack(id);
        }
        DownloadedManifestForSpectator = true;
    }

    static MusicMetadataAsset ReadMusicMetadataAsset(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Couldn't read music metadata asset '" + path + "': " + e.Message);
            return null;
        }
        return ParseMusicMetadataAsset(text, path);
    }

    /// <summary>The metadata, or null when it cannot be read or is not whole: a pack is never taken with part of its songs.</summary>
    static MusicMetadataAsset ParseMusicMetadataAsset(string text, string source)
    {
        if (!MusicJson.IsWhole(text))
        {
            Log.Error("The music metadata asset " + source + " is not complete JSON; it is not used.");
            return null;
        }
        var json = MusicJson.Create();
        var asset = json.Deserialize<MusicMetadataAsset>(text);
        var errors = json.TakeErrors();
        if (errors.Length > 0) Log.Error("Errors while reading music metadata asset " + source + ": " + errors);
        // A missing song list becomes an empty one, so the asset still counts as present but has
        // no songs.
        if (asset != null) asset.MusicMetadata ??= new List<MusicMetadata>();
        return asset;
    }

    /// <summary>Keeps the pack files that match the manifest; checksums run off the main thread.</summary>
    IEnumerator CheckMusicPacks()
    {
        DownloadedMusicPacks.Clear();
        // GetAllMusicPackMetadatas builds a new list, so deleting packs inside the loop doesn't
        // disturb it.
        foreach (var pack in GetAllMusicPackMetadatas())
        {
            var id = pack.PackId;
            var path = GetMusicPackPath(id);
            if (path == null || !File.Exists(path)) continue;
            if (!DownloadedMusicMetadataAssets.ContainsKey(id))
            {
                Log.Info("Deleting music pack " + id + " because there is no metadata for it.");
                DeleteMusicPack(id);
                continue;
            }
            if (IsLocalMusicPack(id))
            {
                AddDownloaded(id);
                continue;
            }
            var checksum = Task.Run(() => FileChecksum.Of(path));
            // Other routines run during this wait, so the download chain may change
            // DownloadedMusicPacks before the loop goes on.
            yield return Wait.For(checksum);
            if (checksum.Result == pack.PackChecksum)
            {
                AddDownloaded(id);
                continue;
            }
            Log.Info("Deleting music pack " + id + " because the checksum of the file doesn't match the checksum in the manifest, likely because of an incomplete download. Checksum from metadata: "
                + pack.PackChecksum + ". Checksum from file: " + checksum.Result + ".");
            DeleteMusicPack(id);
        }
        DownloadedManifestForPlayer = true;
    }

    void AddDownloaded(string id)
    {
        // The stored-pack check and the download chain can both report the same pack, and the list
        // must hold an id once.
        if (!DownloadedMusicPacks.Contains(id)) DownloadedMusicPacks.Add(id);
    }

    // ----- the download-and-load chain

    /// <summary>Makes the pack the target; a running chain picks it up at its next step.</summary>
    public void DownloadAndLoadMusicPack(string id)
    {
        MusicPackLoadTarget = id ?? "";
        // While a chain runs, only the target changes; starting here as well would run two chains
        // over the same files and counters.
        if (!IsDownloadingOrLoading) DownloadAndLoadTargetMusicPack();
    }

    void DownloadAndLoadTargetMusicPack()
    {
        // Read anew on each pass. For a pack with nothing stored, the passes start the metadata
        // download, the pack download and the opening, and the fourth finds all done and raises
        // OnMusicPackLoaded.
        var target = MusicPackLoadTarget;
        if (string.IsNullOrEmpty(target))
        {
            // An emptied target ends the chain quietly, with neither a loaded nor a failed event.
            IsDownloadingOrLoading = false;
            return;
        }
        IsDownloadingOrLoading = true;
        OnDownloadProgress?.Invoke(0f);
        // The path methods return null for such an id, so it fails at once, without retries.
        if (!IsUsablePackId(target))
        {
            DownloadOrLoadFailsAfterRetries(target, MusicPackURL(target), "Music pack id '" + target + "' can't be used as a file name.");
            return;
        }
        if (!DownloadedMusicMetadataAssets.ContainsKey(target))
        {
            context.Routines.Start(DownloadMusicMetadataAsset(target));
            return;
        }
        if (!DownloadedMusicPacks.Contains(target))
        {
            context.Routines.Start(DownloadMusicPack(target));
            return;
        }
        // Raised on each pass that finds the pack stored, so listeners may hear it both before and
        // after the pack is opened.
        OnMusicPackDownloaded?.Invoke(target);
        if (!IsMusicPackLoaded(target))
        {
            context.Routines.Start(LoadMusicPack(target));
            return;
        }
        // Cleared before the event, so a listener asking for another pack starts a new chain
        // instead of only changing the target.
        IsDownloadingOrLoading = false;
        OnMusicPackLoaded?.Invoke(target);
    }

    IEnumerator DownloadMusicMetadataAsset(string id)
    {
        var url = MusicMetadataAssetURL(id);
        var request = Web.Get(url, RequestTimeoutSeconds);
        foreach (var step in AwaitWithWatchdog(request)) yield return step;
        if (request.Result != WebRequestResult.Success)
        {
            StepFailed(ref DownloadMusicMetadataAssetRetryCount, id, url, request.Error);
            yield break;
        }
        var asset = ParseMusicMetadataAsset(request.Text, url);
        if (asset == null)
        {
            StepFailed(ref DownloadMusicMetadataAssetRetryCount, id, url, "The music metadata could not be read.");
            yield break;
        }
        // A failed write is only logged; the copy kept in memory below is enough for the chain to
        // go on.
        WriteQuietly(GetMusicMetadataAssetPath(id), request.Text);
        DownloadedMusicMetadataAssets[id] = asset;
        // The counters belong to the kind of step, not to a pack, so success must reset them or
        // the next pack would have fewer tries.
        DownloadMusicMetadataAssetRetryCount = 0;
        DownloadAndLoadTargetMusicPack();
    }

    IEnumerator DownloadMusicPack(string id)
    {
        var url = MusicPackURL(id);
        var pack = GetMusicPackMetadata(id);
        if (pack == null)
        {
            DownloadOrLoadFailsAfterRetries(id, url, "Couldn't find music pack metadata with id '" + id + "' in the manifest.");
            yield break;
        }
        var freeMegabytes = context.Folders.GetFreeSpaceBytes() / BytesPerMegabyte;
        var packMegabytes = (double)pack.PackSize / BytesPerMegabyte;
        // Free space must exceed the pack's size: exactly 100 MB free refuses a 100 MB pack. The
        // message rounds halves up, so 98.5 MB is shown as 99.
        if (!(freeMegabytes > packMegabytes))
        {
            var needed = Math.Round(packMegabytes, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
            DownloadOrLoadFailsAfterRetries(id, url,
                "There's not enough space on your device to download the music pack. You need free up at least " + needed + " MB.");
            yield break;
        }

        var path = GetMusicPackPath(id);
        // No time limit is given, since a big pack may rightly take long; the stall check below
        // ends a stuck download instead.
        var request = Web.Get(url, 0, path);
        var lastProgress = 0f;
        // Starts at the current time, so a download that never makes progress is also aborted
        // after StallSeconds.
        var lastChange = Now;
        var switched = false;
        while (!request.IsDone)
        {
            var progress = request.Progress;
            if (progress != lastProgress)
            {
                lastProgress = progress;
                lastChange = Now;
                OnDownloadProgress?.Invoke(progress);
            }
            // Any change of progress restarts the count: if it last moved at second 40, the abort
            // comes on the first frame after second 60.
            if (Now - lastChange > StallSeconds)
            {
                request.Abort();
                break;
            }
            // At 0.49 a changed target aborts the download; at 0.5 it runs on, the pack is stored,
            // and the chain then turns to the new target.
            if (progress < FinishDownloadFromProgress && MusicPackLoadTarget != id)
            {
                switched = true;
                request.Abort();
                break;
            }
            yield return null;
        }
        // An aborted request may need more frames to finish, and its result is read only once it
        // is done.
        yield return Wait.Until(() => request.IsDone);

        if (request.Result != WebRequestResult.Success)
        {
            if (switched) DownloadAndLoadTargetMusicPack(); // given up for the new target, not a failure of this pack
            else StepFailed(ref DownloadMusicPackRetryCount, id, url, request.Error);
            yield break;
        }
        // The last bytes may arrive between two frames' looks at the progress: a finished download is full.
        if (lastProgress < 1f) OnDownloadProgress?.Invoke(1f);
        var checksum = Task.Run(() => FileChecksum.Of(path));
        yield return Wait.For(checksum);
        if (checksum.Result != pack.PackChecksum)
        {
            // The rejected file is removed before the retry, so bytes that failed the checksum
            // don't stay under the pack's name.
            TryDelete(path);
            StepFailed(ref DownloadMusicPackRetryCount, id, url,
                "Downloaded Music Pack does not match metadata checksum. Checksum from metadata: " + pack.PackChecksum + ". Checksum from file: " + checksum.Result + ".");
            yield break;
        }
        Log.Info("Successfully downloaded music pack with id '" + id + "'.");
        AddDownloaded(id);
        DownloadMusicPackRetryCount = 0;
        DownloadAndLoadTargetMusicPack();
    }

    /// <summary>Waits for a request, aborting it when the frame clock says it has run too long.</summary>
    IEnumerable<object> AwaitWithWatchdog(IWebRequest request)
    {
        // Measured on the frame clock: a request sent at second 100 is aborted on the first frame
        // after second 115.
        var sent = Now;
        while (!request.IsDone && Now - sent <= RequestWatchdogSeconds) yield return null;
        if (request.IsDone) yield break;
        // The loop after the abort waits until the request is done, so callers can read Result as
        // soon as this ends.
        request.Abort();
        while (!request.IsDone) yield return null;
    }

    /// <summary>Retries a step up to three times, then fails the chain.</summary>
    void StepFailed(ref int retryCount, string id, string location, string error)
    {
        // With MaxRetries at 3, the first three failures raise the count to 1, 2 and 3 and rerun
        // the chain; the fourth resets it to 0 and gives up.
        if (retryCount < MaxRetries)
        {
            retryCount++;
            DownloadAndLoadTargetMusicPack();
            return;
        }
        retryCount = 0;
        DownloadOrLoadFailsAfterRetries(id, location, error);
    }

    /// <summary>
    /// Also called directly, without retries, for failures that another try wouldn't cure: an
    /// unusable id, a pack absent from the manifest or too little space.
    /// </summary>
    void DownloadOrLoadFailsAfterRetries(string id, string location, string error)
    {
        Log.Error("Failed downloading or loading music pack with id '" + id + "' from " + location + ". Error: " + error);
        // Cleared before telling anyone, so a listener may start over at once.
        IsDownloadingOrLoading = false;
        MusicPackLoadTarget = "";
        OnMusicPackDownloadOrLoadFailed?.Invoke(id, error);
    }

    static void WriteQuietly(string path, string text)
    {
        if (path == null) return;
        try
        {
            // Written beside the target and then moved over it, so a write that breaks off leaves
            // the previous file whole.
            var temp = path + ".tmp";
            File.WriteAllText(temp, text ?? "");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Couldn't write '" + path + "': " + e.Message);
        }
    }
}
