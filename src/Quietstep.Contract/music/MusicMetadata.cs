/*
 * Holds the descriptive texts of one song and decides, by case-sensitive searches in Priority,
 * which game modes should prefer it.
 */
using Quietstep.Party;

namespace Quietstep.Music;

/// <summary>One song of a pack.</summary>
public sealed class MusicMetadata
{
    public string SongName = "";
    public string ArtistName = "";
    public string Licensor = "";
    public string SourceURL = "";
    public string SpotifyURL = "";
    public string AppleMusicURL = "";
    public string Priority = "";
    public string SongId = "";
    public string SongPath = "";
    public string MusicPackId = "";

    /// <summary>Whether a Game should prefer this song; the names may be separated by anything.</summary>
    public bool IsPriorityForGameMode(GameMode mode)
    {
        if (string.IsNullOrEmpty(Priority)) return false;
        // "All" or "Any" anywhere in the text settles the matter before a mode's own name is
        // looked for.
        if (Priority.Contains("All", StringComparison.Ordinal) || Priority.Contains("Any", StringComparison.Ordinal)) return true;
        // "FakersPlus" contains "Fakers", so a plain search would wrongly give Fakers the songs
        // meant for FakersPlus.
        if (mode == GameMode.Fakers)
            return Priority.Contains("Fakers", StringComparison.Ordinal) && !Priority.Contains("FakersPlus", StringComparison.Ordinal);
        return Priority.Contains(mode.ToString(), StringComparison.Ordinal);
    }
}
