using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>Players who hear the same song in one round.</summary>
public sealed class RoundGroup
{
    /// <summary>The members; each player appears once.</summary>
    public List<MatchPlayer> Players = new();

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
        var words = HeardByAnyMember();
        var i = 0;
        while (true)
        {
            settings.Abort.ThrowIfSet("Aborted round generation in PickSong.");
            // Candidates some member has heard are rejected anyway; skip straight past them.
            i = FirstUnheardFrom(i, words);
            if (!usedSongsThisRound.Contains(i) && NoMemberRejects(i)) break;
            i++;
        }
        SelectedSongIndex = i;
        usedSongsThisRound.Add(i);
        foreach (var p in Players) p.PlayedSong(i, settings);
    }

    /// <summary>The transition rules; <paramref name="song"/> is already known to be unheard by every member.</summary>
    bool NoMemberRejects(int song)
    {
        foreach (var p in Players)
        {
            if (p.PlayedNextTo.Count == 0) continue;
            if (p.PlayedNextTo.TryGetValue(song, out var after) && after == p.PreviousSongIndex) return false;
            if (p.PlayedNextTo.TryGetValue(p.PreviousSongIndex, out var next) && next == song) return false;
        }
        return true;
    }

    ulong[] heardByAny = new ulong[1];

    /// <summary>Fills <see cref="heardByAny"/> with the union of the members' heard songs; returns its length in words.</summary>
    int HeardByAnyMember()
    {
        var words = 0;
        foreach (var p in Players) words = Math.Max(words, p.HeardBits.Length);
        if (heardByAny.Length < words) heardByAny = new ulong[words];
        Array.Clear(heardByAny, 0, words);
        foreach (var p in Players)
        {
            var bits = p.HeardBits;
            for (var w = 0; w < bits.Length; w++) heardByAny[w] |= bits[w];
        }
        return words;
    }

    int FirstUnheardFrom(int from, int words)
    {
        for (var w = from >> 6; w < words; w++)
        {
            var free = ~heardByAny[w];
            if (w == from >> 6) free &= ulong.MaxValue << (from & 63);
            if (free != 0) return (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(free);
        }
        return Math.Max(from, words << 6);
    }

    internal void Reset()
    {
        Players.Clear();
        SelectedSongIndex = -1;
        SelectedSong = SongId.NullSongId;
    }
}
