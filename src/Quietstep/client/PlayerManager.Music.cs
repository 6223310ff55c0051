/*
 * Keeps the party's selected Music Pack downloaded and loaded, and gets each round's song into the
 * music channel. Selecting a pack subscribes to the pack manager's events and starts the download;
 * those events then clear the Downloading and Loading bits of the player's record, which are
 * pushed to the party and shown in the lobby. Events for a pack other than the selected one are
 * ignored, apart from progress, which carries no id. Songs that aren't loaded when a round needs
 * them are awaited by two routines, one for a single clip and one for the whole pack.
 */
using System.Collections;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Client;

public sealed partial class PlayerManager
{
    /// <summary>
    /// Songs already dealt per pack id, without duplicates. GetHeardSongs hands out the stored list
    /// itself, so a caller that changes it changes this record.
    /// </summary>
    readonly Dictionary<string, List<string>> heardSongs = new(StringComparer.Ordinal);
    /// <summary>
    /// Display name of whoever nudged during a download or load; empty when no nudge is waiting.
    /// </summary>
    string nudgeWhenDoneLoadingFromPlayer = "";
    bool addedMusicPackManagerListeners;
    Routine musicRetryRoutine;
    Routine clipWhenLoadedRoutine;

    string SelectedMusicPackId => gameOptions?.MusicPackId ?? "";

    MusicPackManager Packs => MusicPackManager.Of(context);

    // ---- heard songs ----

    public List<string> GetHeardSongs(string musicPackId) =>
        musicPackId != null && heardSongs.TryGetValue(musicPackId, out var list) ? list : new List<string>();

    /// <summary>Forgets every heard song; each pack of the manifest starts with an empty list.</summary>
    public void InitializeHeardSongs()
    {
        heardSongs.Clear();
        foreach (var id in Packs.GetAllMusicPackIds()) heardSongs[id] = new List<string>();
    }

    void AddHeardSongs(string packId, Dictionary<string, Round> rounds)
    {
        // A pack that had no list from the manifest gets one here. Songs of all players in the
        // rounds are added, not just this player's.
        if (!heardSongs.TryGetValue(packId, out var list)) heardSongs[packId] = list = new List<string>();
        foreach (var round in rounds.Values)
        foreach (var settings in round?.PlayerRoundSettings?.Values ?? Enumerable.Empty<PlayerRoundSettings>())
        {
            var song = settings?.SongId;
            if (!string.IsNullOrEmpty(song) && !list.Contains(song)) list.Add(song);
        }
    }

    // ---- the party's Music Pack ----

    protected override void OnSelectedMusicPackChanged(string id)
    {
        base.OnSelectedMusicPackChanged(id);
        var pack = Packs.GetMusicPackMetadata(id);
        // An unknown pack or one not allowed today starts no download, though the base class has
        // already taken the selection.
        if (pack == null || !pack.IsAllowedForToday(true, DeviceTime.LocalNow(context))) return;
        DownloadAndLoadSelectedPack(id);
    }

    void DownloadAndLoadSelectedPack(string id)
    {
        // Subscribed before the download starts, so an event raised during that call is not
        // missed.
        AddMusicPackManagerListeners();
        // A pack already on the phone shows as loading without a download.
        if (Packs.IsMusicPackDownloaded(id)) SetLoading(true);
        else SetDownloadingAndLoading(true);
        Packs.DownloadAndLoadMusicPack(id);
    }

    void AddMusicPackManagerListeners()
    {
        // Runs on every selection and retry; without the flag each handler would be added again
        // and run several times per event.
        if (addedMusicPackManagerListeners) return;
        addedMusicPackManagerListeners = true;
        var packs = Packs;
        packs.OnDownloadProgress += OnMusicPackDownloadProgress;
        packs.OnMusicPackDownloadOrLoadFailed += OnMusicPackFailed;
        packs.OnRedownloadMusicPackWasForced += OnMusicPackRedownloadForced;
        packs.OnMusicPackDownloaded += OnMusicPackDownloaded;
        packs.OnMusicPackLoaded += OnMusicPackLoaded;
    }

    void RemoveMusicPackManagerListeners()
    {
        if (!addedMusicPackManagerListeners) return;
        addedMusicPackManagerListeners = false;
        var packs = Packs;
        packs.OnDownloadProgress -= OnMusicPackDownloadProgress;
        packs.OnMusicPackDownloadOrLoadFailed -= OnMusicPackFailed;
        packs.OnRedownloadMusicPackWasForced -= OnMusicPackRedownloadForced;
        packs.OnMusicPackDownloaded -= OnMusicPackDownloaded;
        packs.OnMusicPackLoaded -= OnMusicPackLoaded;
    }

    void OnMusicPackDownloadProgress(float progress) => Lobby.SetDownloadProgress(progress);

    void OnMusicPackRedownloadForced(string id)
    {
        if (id == SelectedMusicPackId) SetDownloadingAndLoading(true);
    }

    void OnMusicPackDownloaded(string id)
    {
        // Loading stays set: the pack is stored now but not yet usable.
        if (id == SelectedMusicPackId) SetDownloading(false);
    }

    void OnMusicPackLoaded(string id)
    {
        if (id != SelectedMusicPackId) return;
        SetDownloadingAndLoading(false);
        HostManager.OnMusicPackLoaded(id);
        Lobby.UpdateLobbyState();
    }

    void OnMusicPackFailed(string id, string error)
    {
        if (id != SelectedMusicPackId) return;
        // The retry reads the selection when the button is pressed, so it fetches the pack
        // selected by then, which may differ from the one that failed.
        Popups.AddQuestionPopup("couldntdownloadmusicpack",
            "The game couldn't download and load the required Music Pack. Raw error downloading '" + id + "': " + error,
            () => DownloadAndLoadSelectedPack(SelectedMusicPackId), LeaveGame, "Try again", "Leave party");
    }

    // ---- state bits ----

    void SetDownloadingAndLoading(bool value)
    {
        // One differing bit is enough to go on. After OnMusicPackDownloaded, Downloading is false
        // and Loading true, so the loaded event still passes and pushes both as false once.
        if (MyPlayer == null || (MyPlayer.Downloading == value && MyPlayer.Loading == value)) return;
        MyPlayer.Downloading = value;
        MyPlayer.Loading = value;
        BitsChanged(value);
    }

    void SetLoading(bool value)
    {
        if (MyPlayer == null || MyPlayer.Loading == value) return;
        MyPlayer.Loading = value;
        BitsChanged(value);
    }

    void SetDownloading(bool value)
    {
        if (MyPlayer == null || MyPlayer.Downloading == value) return;
        MyPlayer.Downloading = value;
        // Doesn't go through BitsChanged, because loading may still be running and a parked nudge
        // has to wait for that.
        PushUpdatedPlayerState();
        Lobby.UpdateLobbyState();
    }

    void BitsChanged(bool value)
    {
        PushUpdatedPlayerState();
        Lobby.UpdateLobbyState();
        // A parked nudge is shown when bits are cleared, not when they are set. The slot is
        // emptied first so the same nudge isn't shown twice.
        if (value || string.IsNullOrEmpty(nudgeWhenDoneLoadingFromPlayer)) return;
        var sender = nudgeWhenDoneLoadingFromPlayer;
        nudgeWhenDoneLoadingFromPlayer = "";
        ShowNudge(sender);
    }

    // ---- the round's music ----

    /// <summary>Makes the song the music clip now, or the first frame it has loaded.</summary>
    public void UpdateMusicClip(string songId)
    {
        // Ends the wait for an earlier song, which could otherwise finish late and replace the
        // newer clip.
        context.Routines.Stop(clipWhenLoadedRoutine);
        clipWhenLoadedRoutine = null;
        if (string.IsNullOrEmpty(songId)) return;
        if (Packs.IsMusicFragmentLoaded(songId))
        {
            Audio?.SetMusicClip(Packs.GetMusicClip(songId));
            return;
        }
        clipWhenLoadedRoutine = context.Routines.Start(SetClipWhenLoaded(songId));
    }

    IEnumerator SetClipWhenLoaded(string songId)
    {
        while (!Packs.IsMusicFragmentLoaded(songId)) yield return null;
        Audio?.SetMusicClip(Packs.GetMusicClip(songId));
    }

    void RestartMusicRetryRoutine()
    {
        context.Routines.Stop(musicRetryRoutine);
        musicRetryRoutine = context.Routines.Start(MusicRetry());
    }

    IEnumerator MusicRetry()
    {
        Interface.EnablePanel(UI.PlayerPanel.WaitBeforeGame);
        // Fixed for the whole routine, so the wait below and the song loading concern the same
        // pack even if the selection changes.
        var packId = SelectedMusicPackId;
        Packs.DownloadAndLoadMusicPack(packId);
        while (!Packs.IsMusicPackLoaded(packId)) yield return null;
        Packs.LoadMusic(RoundManager.GetAllRoundsSongIdsForPlayer(GetGameClientId()), packId);
        // The current song is asked for again each frame, so the wait follows the game into its
        // next round, and ends when there is no song.
        string song;
        while (!string.IsNullOrEmpty(song = RoundManager.GetCurrentSongId(this)) && !Packs.IsMusicFragmentLoaded(song)) yield return null;
        // With neither an audio nor a visual round current, there is nothing to bring up to date.
        if (RoundManager.CurrentAudioRoundId == -1 && RoundManager.CurrentVisualRoundId == -1) yield break;
        Log.Info("Setting music clip again after waiting for the asset bundle and music fragments to load.");
        if (!string.IsNullOrEmpty(song)) Audio?.SetMusicClip(Packs.GetMusicClip(song));
        RoundManager.UpdateAudioAndInterfaceState();
    }
}
