/*
 * Holds a place in the database tree as an array of keys. Parse turns wire text into a path and
 * checks its depth and keys; Child and Of take their keys as given, while Prefix and Parent
 * shorten an existing path. Equality and hashing both go through the text ToString builds, so
 * equal paths hash alike.
 */
namespace Quietstep.Server.Database;

/// <summary>A checked database path: keys of letters, digits, '-', '_', ':' and space.</summary>
public sealed class DbPath : IEquatable<DbPath>
{
    public const int MaxSegments = 32;
    public const int MaxKeyLength = 128;
    public const string InfoKey = Protocol.DatabaseProtocol.InfoKey;

    public static readonly DbPath Root = new(Array.Empty<string>());

    readonly string[] segments;
    string? text;

    DbPath(string[] segments) => this.segments = segments;

    public int Count => segments.Length;
    public string this[int index] => segments[index];
    public bool IsRoot => segments.Length == 0;
    public string? LastKey => segments.Length == 0 ? null : segments[^1];

    /// <summary>Parses a wire path; throws <see cref="DbError"/> with code bad-path when it is not valid.</summary>
    public static DbPath Parse(string? path)
    {
        if (path == null) throw new DbError(DbError.BadPath, "A path is required.");
        // Drops one leading slash, so "/a/b" and "a/b" give the same path, and "" and "/" both
        // give Root. A trailing or doubled slash leaves an empty part, which KeyProblem refuses.
        var trimmed = path.StartsWith('/') ? path.Substring(1) : path;
        if (trimmed.Length == 0) return Root;
        var parts = trimmed.Split('/');
        if (parts.Length > MaxSegments)
            throw new DbError(DbError.BadPath, "Path has more than " + MaxSegments + " segments.");
        for (var i = 0; i < parts.Length; i++)
        {
            // The info key skips the key check only as the first segment; deeper down it is
            // checked like any other.
            if (i == 0 && parts[i] == InfoKey) continue;
            var problem = KeyProblem(parts[i]);
            if (problem != null) throw new DbError(DbError.BadPath, "Invalid path '" + Shorten(path) + "': " + problem);
        }
        return new DbPath(parts);
    }

    /// <summary>Why a key is not allowed, or null when it is.</summary>
    public static string? KeyProblem(string key)
    {
        if (key.Length == 0) return "empty segment.";
        if (key.Length > MaxKeyLength) return "key longer than " + MaxKeyLength + " characters.";
        foreach (var c in key)
            if (!IsSafe(c)) return "character '" + (char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c.ToString()) + "' is not allowed in a key.";
        return null;
    }

    /// <summary>
    /// '/' must stay out of this set, since ToString joins keys with it and equality compares the
    /// joined text.
    /// </summary>
    static bool IsSafe(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or ':' or ' ';

    static string Shorten(string s) => s.Length <= 80 ? s : s.Substring(0, 80) + "…";

    public DbPath Child(string key) => new(segments.Append(key).ToArray());

    public DbPath Prefix(int count) => count == segments.Length ? this : new DbPath(segments[..count]);

    public DbPath? Parent => segments.Length == 0 ? null : Prefix(segments.Length - 1);

    /// <summary>True when this path is <paramref name="other"/> or lies below it.</summary>
    public bool IsAtOrBelow(DbPath other)
    {
        // A longer path can't be an ancestor, and the loop below relies on this to stay in range.
        // Comparing whole keys keeps "/ab" from counting as below "/a", as a plain text prefix
        // would.
        if (other.segments.Length > segments.Length) return false;
        for (var i = 0; i < other.segments.Length; i++)
            if (!string.Equals(segments[i], other.segments[i], StringComparison.Ordinal)) return false;
        return true;
    }

    public IEnumerable<string> Segments => segments;

    public static DbPath Of(params string[] keys) => new(keys);

    /// <summary>
    /// Built on first use and kept, which holds only while segments is never changed after
    /// construction.
    /// </summary>
    public override string ToString() => text ??= "/" + string.Join('/', segments);

    public bool Equals(DbPath? other) => other != null && ToString() == other.ToString();
    public override bool Equals(object? obj) => Equals(obj as DbPath);
    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);
}
