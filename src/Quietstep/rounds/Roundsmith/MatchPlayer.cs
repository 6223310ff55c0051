using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>A party member as the match generator sees it: an id and what it has heard so far.</summary>
public sealed class MatchPlayer
{
    public int Id;

    /// <summary>Every abstract song number heard in the current candidate game, oldest first.</summary>
    public UniqueQueue<int> SongExclusionHistory = new();

    /// <summary>For a song number, the song number heard directly after it.</summary>
    public Dictionary<int, int> PlayedNextTo = new();

    public int PreviousSongIndex = -1;

    /// <summary>Row of this player in the pairing matrix, looked up once per search.</summary>
    internal int Row;

    // The history as a bit per song number, so that a group finds its first unheard song with
    // a few word operations instead of a set lookup per member and candidate. It is rebuilt
    // whenever the history was changed other than through this player.
    ulong[] heardBits = new ulong[1];
    UniqueQueue<int> heardBitsOf;
    int heardBitsVersion;

    bool HeardBitsCurrent => heardBitsOf == SongExclusionHistory && heardBitsVersion == SongExclusionHistory.Version;

    internal ulong[] HeardBits
    {
        get
        {
            if (!HeardBitsCurrent)
            {
                Array.Clear(heardBits);
                foreach (var song in SongExclusionHistory) MarkHeard(song);
                MarkCurrent();
            }
            return heardBits;
        }
    }

    void MarkCurrent()
    {
        heardBitsOf = SongExclusionHistory;
        heardBitsVersion = SongExclusionHistory.Version;
    }

    void MarkHeard(int song)
    {
        if (song < 0) return;
        var word = song >> 6;
        if (word >= heardBits.Length) Array.Resize(ref heardBits, Math.Max(word + 1, heardBits.Length * 2));
        heardBits[word] |= 1UL << (song & 63);
    }

    public void PlayedSong(int song, Settings settings)
    {
        if (song == -1) throw new ArgumentException("A group always hears a song.", nameof(song));
        var current = HeardBitsCurrent;
        if (SongExclusionHistory.Enqueue(song) && current)
        {
            MarkHeard(song);
            MarkCurrent();
        }
        if (PreviousSongIndex != -1) PlayedNextTo[PreviousSongIndex] = song;
        PreviousSongIndex = song;
    }

    public void ClearHistory()
    {
        SongExclusionHistory.Clear();
        Array.Clear(heardBits);
        MarkCurrent();
        PlayedNextTo.Clear();
        PreviousSongIndex = -1;
    }

    public MatchPlayer Clone()
    {
        var copy = new MatchPlayer();
        copy.AssignFrom(this);
        return copy;
    }

    /// <summary>Takes over the state of <paramref name="other"/>, reusing this player's containers.</summary>
    public void AssignFrom(MatchPlayer other)
    {
        Id = other.Id;
        Row = other.Row;
        SongExclusionHistory.Clear();
        foreach (var song in other.SongExclusionHistory) SongExclusionHistory.Enqueue(song);
        PlayedNextTo.Clear();
        foreach (var pair in other.PlayedNextTo) PlayedNextTo[pair.Key] = pair.Value;
        PreviousSongIndex = other.PreviousSongIndex;
        var bits = other.HeardBits;
        if (heardBits.Length < bits.Length) heardBits = new ulong[bits.Length];
        Array.Clear(heardBits);
        Array.Copy(bits, heardBits, bits.Length);
        MarkCurrent();
    }
}
