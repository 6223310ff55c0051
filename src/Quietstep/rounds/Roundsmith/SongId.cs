/*
 * Wraps one integer so that equality, hashing, ordering and text all follow from that number
 * alone, which lets a song serve as a set or dictionary key. A default-initialised value equals
 * NullSongId, and the constructor checks no range.
 */
using System.Globalization;

namespace Roundsmith;

/// <summary>A song of the library; 0 means no song, real songs are 1 … NumberOfSongs.</summary>
public readonly struct SongId : IEquatable<SongId>, IComparable<SongId>
{
    public static readonly SongId NullSongId = new(0);

    public readonly int Id;

    public SongId(int id) => Id = id;

    public bool Equals(SongId other) => Id == other.Id;
    public override bool Equals(object obj) => obj is SongId other && Equals(other);
    public override int GetHashCode() => Id;
    public int CompareTo(SongId other) => Id.CompareTo(other.Id);
    public override string ToString() => Id.ToString(CultureInfo.InvariantCulture);

    public static bool operator ==(SongId a, SongId b) => a.Id == b.Id;
    public static bool operator !=(SongId a, SongId b) => a.Id != b.Id;
}
