namespace Quietstep.Server.Database;

/// <summary>A request refused with one of the protocol's error codes; answers that request only.</summary>
public sealed class DbError : Exception
{
    public const string BadFrame = "bad-frame";
    public const string UnknownOp = "unknown-op";
    public const string BadPath = "bad-path";
    public const string TooLarge = "too-large";
    public const string BadShape = "bad-shape";
    public const string PermissionDenied = "permission-denied";
    public const string Unauthenticated = "unauthenticated";
    public const string NotFound = "not-found";
    public const string Function = "function";
    public const string Internal = "internal";
    public const string RateLimited = "rate-limited";

    /// <summary>Every refusal for lack of rights carries this text; clients look for it.</summary>
    public const string NoPermissionText = "client does not have permission";

    public DbError(string code, string message) : base(message) => Code = code;

    public string Code { get; }

    public static DbError Permission(string operation, DbPath path) =>
        new(PermissionDenied, "Permission denied: " + NoPermissionText + " to " + operation + " '" + path + "'.");

    /// <summary>A server function's own refusal; the message is the error id clients map to a text.</summary>
    public static DbError FunctionFailed(string errorId) => new(Function, errorId);
}
