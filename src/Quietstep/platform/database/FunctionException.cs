namespace Quietstep.Platform.Database;

/// <summary>A server function refused the call; <see cref="Exception.Message"/> is the function's error id.</summary>
public sealed class FunctionException : DatabaseException
{
    public FunctionException(DatabaseError error) : base(error) { }
}
