/*
 * Keeps the songs as a list for order and a set for uniqueness, which must change together.
 * GeneratePlayList draws on that list, asking FirstAdmissible for a position on each pass. When
 * none qualifies it loosens one rule and tries again: it trims the recent positions, then clears
 * them, then forgets the transitions.
 */
using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>The songs a match can be bound to, in the order they were added.</summary>
public sealed class SongLibrary
{
    readonly List<SongId> songs = new();
    readonly HashSet<SongId> members = new();

    public IReadOnlyList<SongId> Songs => songs;

    public bool Add(SongId song)
    {
        if (!members.Add(song)) return false;
        songs.Add(song);
        return true;
    }

    /// <summary>Songs 1 … NumberOfSongs, in order.</summary>
    public void Load(Settings settings)
    {
        // Both are emptied, since an id left in the set would make Add refuse it.
        songs.Clear();
        members.Clear();
        for (var id = 1; id <= settings.NumberOfSongs; id++) Add(new SongId(id));
    }

    /// <summary>
    /// <paramref name="count"/> songs for the abstract song numbers 0 … count−1: library order while
    /// it lasts, then again from the start, avoiding recently used positions and repeated transitions.
    /// </summary>
    public List<SongId> GeneratePlayList(int count, Settings settings, SeededRandom random)
    {
        // A negative count yields an empty list instead of a capacity exception.
        var result = new List<SongId>(Math.Max(0, count));
        var n = songs.Count;
        var recent = new UniqueQueue<int>(settings.Abort);
        var transitions = new Dictionary<int, int>();
        var previous = -1;
        var list = new List<SongId>(n);
        while (result.Count < count)
        {
            settings.Abort.ThrowIfSet("Aborted round generation in GeneratePlayList.");
            list.Clear();
            list.AddRange(songs);
            if (settings.ShufflePlayList) list.Shuffle(random, settings.Abort);

            var k = FirstAdmissible(list.Count, recent, transitions, previous);
            if (k >= 0)
            {
                result.Add(list[k]);
                recent.Enqueue(k);
                // Only the latest successor of each position is kept.
                if (previous != -1) transitions[previous] = k;
                previous = k;
            }
            else if (recent.Count > n / 2)
            {
                // With 4 unshuffled songs, positions 0 to 3 fill the queue; dropping 0 and 1
                // leaves two, and 0 is picked next.
                while (recent.Count > n / 2)
                {
                    settings.Abort.ThrowIfSet("Aborted round generation in GeneratePlayList (2).");
                    recent.Dequeue();
                }
            }
            else if (recent.Count > 0) recent.Clear();
            else if (transitions.Count > 0) transitions.Clear();
            else throw new InvalidOperationException("AssertionFailure, Failed to find a song to play.");
        }
        return result;
    }

    static int FirstAdmissible(int size, UniqueQueue<int> recent, Dictionary<int, int> transitions, int previous)
    {
        for (var k = 0; k < size; k++)
        {
            if (recent.Contains(k)) continue;
            // Bars stepping straight back: after 0 then 1, position 0 can't follow 1.
            if (transitions.TryGetValue(k, out var after) && after == previous) continue;
            // Bars repeating the recorded step; the initial previous of -1 is never a key.
            if (transitions.TryGetValue(previous, out var next) && next == k) continue;
            return k;
        }
        return -1;
    }
}
