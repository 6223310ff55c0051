using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>Players who hear the same song in one round.</summary>
public sealed class RoundGroup
{
    /// <summary>The members; each player appears once.</summary>
    public List<Player> Players = new();

    /// <summary>Abstract song number; −1 until picked.</summary>
    public int SelectedSongIndex = -1;

    /// <summary>The library song bound to the song number; none until songs are bound.</summary>
    public SongId SelectedSong = SongId.NullSongId;

    /// <summary>
    /// Takes the smallest song number that no other group of the round has and that no member has
    /// heard, nor heard next to its previous song, and records it for every member.
    /// </summary>
    public void PickSong(HashSet<int> usedSongsThisRound, Settings settings, SeededRandom random)
    {
        var i = 0;
        while (true)
        {
            settings.Abort.ThrowIfSet("Aborted round generation in PickSong.");
            if (!usedSongsThisRound.Contains(i) && NoMemberRejects(i)) break;
            i++;
        }
        SelectedSongIndex = i;
        usedSongsThisRound.Add(i);
        foreach (var p in Players) p.PlayedSong(i, settings);
    }

    bool NoMemberRejects(int song)
    {
        foreach (var p in Players)
        {
            if (p.SongExclusionHistory.Contains(song)) return false;
            if (p.PlayedNextTo.TryGetValue(song, out var after) && after == p.PreviousSongIndex) return false;
            if (p.PlayedNextTo.TryGetValue(p.PreviousSongIndex, out var next) && next == song) return false;
        }
        return true;
    }

    internal void Reset()
    {
        Players.Clear();
        SelectedSongIndex = -1;
        SelectedSong = SongId.NullSongId;
    }
}
