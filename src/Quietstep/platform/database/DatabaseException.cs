namespace Quietstep.Platform.Database;

/// <summary>A failed database request: the task of the request faults with this.</summary>
public class DatabaseException : Exception
{
    public DatabaseException(DatabaseError error) : base(error.Message) => Error = error;

    public DatabaseError Error { get; }

    public string Code => Error.Code;
}
