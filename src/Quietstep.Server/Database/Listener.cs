namespace Quietstep.Server.Database;

/// <summary>One attached listener of one connection.</summary>
public sealed class Listener
{
    public Listener(int id, DbConnection connection, DbPath path, bool children)
    {
        Id = id;
        Connection = connection;
        Path = path;
        Children = children;
    }

    public int Id { get; }
    public DbConnection Connection { get; }
    public DbPath Path { get; }

    /// <summary>True for a child listener (added, changed, removed); false for a value listener.</summary>
    public bool Children { get; }
}
