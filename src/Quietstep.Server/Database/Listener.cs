namespace Quietstep.Server.Database;

/// <summary>One attached listener of one connection.</summary>
public sealed class Listener
{
    public Listener(int id, DbConnection connection, DbPath path, bool children, IReadOnlySet<string>? childEvents = null)
    {
        Id = id;
        Connection = connection;
        Path = path;
        Children = children;
        this.childEvents = childEvents;
    }

    readonly IReadOnlySet<string>? childEvents;

    public int Id { get; }
    public DbConnection Connection { get; }
    public DbPath Path { get; }

    /// <summary>True for a child listener (added, changed, removed); false for a value listener.</summary>
    public bool Children { get; }

    /// <summary>Whether a child listener asked for events of this type (all of them unless it named some).</summary>
    public bool Wants(string childEventType) => childEvents == null || childEvents.Contains(childEventType);
}
