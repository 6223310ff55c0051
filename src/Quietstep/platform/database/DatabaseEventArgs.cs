namespace Quietstep.Platform.Database;

/// <summary>A value listener's event: the new snapshot, or the error that ended the listener.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot snapshot, DatabaseError error)
    {
        Snapshot = snapshot;
        DatabaseError = error;
    }

    public DataSnapshot Snapshot { get; }
    public DatabaseError DatabaseError { get; }
}

/// <summary>A child listener's event: the child's snapshot, or the error that ended the listener.</summary>
public sealed class ChildChangedEventArgs : EventArgs
{
    public ChildChangedEventArgs(DataSnapshot snapshot, DatabaseError error)
    {
        Snapshot = snapshot;
        DatabaseError = error;
    }

    public DataSnapshot Snapshot { get; }
    public DatabaseError DatabaseError { get; }
}
