/*
 * Opens the target pack and decodes chosen songs from it into LoadedMusicFragments. LoadMusicPack
 * is the chain's last step: it sets loadedPack and LoadedMusicPackId, then hands control back to
 * the chain. LoadMusic may be called earlier, because its routine waits until the wanted pack is
 * open. Closing or replacing the pack also discards the songs, and a running decode notices this
 * by comparing its pack with loadedPack.
 */
using System.Collections;
using Quietstep.Platform;

namespace Quietstep.Music;

public sealed partial class MusicPackManager
{
    MusicPackFile loadedPack;
    Routine musicLoadRoutine;

    public string LoadedMusicPackId = "";
    public List<MusicFragment> LoadedMusicFragments = new();

    public bool IsMusicPackLoaded(string musicPackId) => loadedPack != null && LoadedMusicPackId == musicPackId;

    /// <summary>Releases the open pack and every song loaded from it.</summary>
    public void CloseLoadedMusicPack()
    {
        // A song load waiting for a pack keeps waiting; one decoding from this pack stops by itself.
        loadedPack?.Dispose();
        loadedPack = null;
        LoadedMusicPackId = "";
        // A new list instead of Clear, so a load still holding the old list can't add songs to
        // this one.
        LoadedMusicFragments = new List<MusicFragment>();
    }

    IEnumerator LoadMusicPack(string id)
    {
        CloseLoadedMusicPack();
        var path = GetMusicPackPath(id);
        var open = Task.Run(() => MusicPackFile.Open(path));
        yield return Wait.For(open);
        if (open.IsCompletedSuccessfully)
        {
            loadedPack = open.Result;
            LoadMusicPackRetryCount = 0;
            // Both fields must be set before the chain runs again, or it would find the pack not
            // loaded and open it once more.
            LoadedMusicPackId = id;
            DownloadAndLoadTargetMusicPack();
            yield break;
        }

        var checksum = Task.Run(() => FileChecksum.Of(path));
        yield return Wait.For(checksum);
        // The first failure finds 0 here and just reopens the file. The second finds 1 and deletes
        // it, so the chain downloads it again; the fourth gives up.
        if (LoadMusicPackRetryCount == 1)
        {
            // Second failure in a row: the file is bad although it passed its checks; fetch it anew.
            DeleteMusicPack(id);
            OnRedownloadMusicPackWasForced?.Invoke(id);
        }
        Log.Error("Failed to load Music Pack with id '" + id + "'. Checksum from metadata: " + (FindPack(id)?.PackChecksum ?? "")
            + ". Checksum from file: " + checksum.Result + ".");
        StepFailed(ref LoadMusicPackRetryCount, id, path,
            "Music pack with id '" + id + "' couldn't be loaded, and after redownloading it still wouldn't. You can try again, but you potentially have to leave this party, go to the game's settings from the title screen, clear all downloads, and restart the game.");
    }

    /// <summary>Decodes these songs, in order, once <paramref name="musicPackId"/> is open. A new load replaces a running one.</summary>
    public void LoadMusic(IEnumerable<string> songIds, string musicPackId)
    {
        context.Routines.Stop(musicLoadRoutine);
        musicLoadRoutine = context.Routines.Start(LoadMusicRoutine(songIds?.ToList() ?? new List<string>(), musicPackId));
    }

    IEnumerator LoadMusicRoutine(List<string> songIds, string musicPackId)
    {
        yield return Wait.Until(() => IsMusicPackLoaded(musicPackId));
        var fragments = new List<MusicFragment>();
        // Published while empty and filled song by song, so IsMusicFragmentLoaded turns true for
        // early songs before the rest are ready.
        LoadedMusicFragments = fragments;
        var pack = loadedPack;
        var decoder = context.AudioDecoder();
        foreach (var songId in songIds)
        {
            if (string.IsNullOrEmpty(songId)) continue;
            var metadata = GetMusicMetadata(musicPackId, songId);
            if (metadata == null)
            {
                Log.Warning("Couldn't find song '" + songId + "' in the metadata of music pack '" + musicPackId + "'.");
                continue;
            }
            // Reading and decoding run on a worker; the result is taken over on the main thread here.
            var decode = Task.Run(() =>
            {
                var bytes = pack.ReadEntry(metadata.SongPath);
                return bytes == null ? null : decoder.Decode(metadata.SongPath, bytes);
            });
            yield return Wait.For(decode);
            // Compares the object, not the id, so the same pack closed and reopened also ends this
            // load.
            if (pack != loadedPack) yield break;
            if (!decode.IsCompletedSuccessfully) Log.Warning("Couldn't decode song '" + songId + "': " + decode.Exception?.GetBaseException().Message);
            // A song that failed to decode is still added, with a null clip, so it counts as
            // loaded.
            fragments.Add(new MusicFragment(metadata, decode.IsCompletedSuccessfully ? decode.Result : null));
        }
    }

    public bool IsMusicFragmentLoaded(string songId) => LoadedMusicFragments.Any(f => f.Metadata.SongId == songId);

    public AudioClip GetMusicClip(string songId)
    {
        var fragment = LoadedMusicFragments.FirstOrDefault(f => f.Metadata.SongId == songId);
        if (fragment == null)
        {
            Log.Error("Couldn't find music clip with song id " + songId + " in LoadedMusicFragments.");
            // Null here means the song isn't loaded; a loaded song without audio also gives null,
            // but without the error.
            return null;
        }
        return fragment.Clip;
    }

    public void UnloadMusicFragments()
    {
        // Stopped first so that it adds nothing more; the pack itself stays open for the next
        // LoadMusic.
        context.Routines.Stop(musicLoadRoutine);
        LoadedMusicFragments = new List<MusicFragment>();
    }
}
