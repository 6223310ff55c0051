using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>A party member as the match generator sees it: an id and what it has heard so far.</summary>
public sealed class Player
{
    public int Id;

    /// <summary>Every abstract song number heard in the current candidate game, oldest first.</summary>
    public UniqueQueue<int> SongExclusionHistory = new();

    /// <summary>For a song number, the song number heard directly after it.</summary>
    public Dictionary<int, int> PlayedNextTo = new();

    public int PreviousSongIndex = -1;

    /// <summary>Row of this player in the pairing matrix, looked up once per search.</summary>
    internal int Row;

    public void PlayedSong(int song, Settings settings)
    {
        if (song == -1) throw new ArgumentException("A group always hears a song.", nameof(song));
        SongExclusionHistory.Enqueue(song);
        if (PreviousSongIndex != -1) PlayedNextTo[PreviousSongIndex] = song;
        PreviousSongIndex = song;
    }

    public void ClearHistory()
    {
        SongExclusionHistory.Clear();
        PlayedNextTo.Clear();
        PreviousSongIndex = -1;
    }

    public Player Clone()
    {
        var copy = new Player();
        copy.AssignFrom(this);
        return copy;
    }

    /// <summary>Takes over the state of <paramref name="other"/>, reusing this player's containers.</summary>
    public void AssignFrom(Player other)
    {
        Id = other.Id;
        Row = other.Row;
        SongExclusionHistory.Clear();
        foreach (var song in other.SongExclusionHistory) SongExclusionHistory.Enqueue(song);
        PlayedNextTo.Clear();
        foreach (var pair in other.PlayedNextTo) PlayedNextTo[pair.Key] = pair.Value;
        PreviousSongIndex = other.PreviousSongIndex;
    }
}
