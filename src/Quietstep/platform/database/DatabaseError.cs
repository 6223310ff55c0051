namespace Quietstep.Platform.Database;

/// <summary>An error the party server (or the connection) reported for one request or listener.</summary>
public sealed class DatabaseError
{
    public DatabaseError(string code, string message)
    {
        Code = code ?? "";
        Message = message ?? "";
    }

    /// <summary>The protocol's error code, for example "permission-denied".</summary>
    public string Code { get; }

    public string Message { get; }

    public override string ToString() => Code + ": " + Message;
}
