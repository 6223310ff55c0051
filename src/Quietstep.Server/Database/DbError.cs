using Quietstep.Protocol;

namespace Quietstep.Server.Database;

/// <summary>A request refused with one of the protocol's error codes; answers that request only.</summary>
public sealed class DbError : Exception
{
    public const string BadFrame = DatabaseProtocol.Errors.BadFrame;
    public const string UnknownOp = DatabaseProtocol.Errors.UnknownOp;
    public const string BadPath = DatabaseProtocol.Errors.BadPath;
    public const string TooLarge = DatabaseProtocol.Errors.TooLarge;
    public const string BadShape = DatabaseProtocol.Errors.BadShape;
    public const string PermissionDenied = DatabaseProtocol.Errors.PermissionDenied;
    public const string Unauthenticated = DatabaseProtocol.Errors.Unauthenticated;
    public const string NotFound = DatabaseProtocol.Errors.NotFound;
    public const string Function = DatabaseProtocol.Errors.Function;
    public const string Internal = DatabaseProtocol.Errors.Internal;
    public const string RateLimited = DatabaseProtocol.Errors.RateLimited;
    public const string OverQuota = DatabaseProtocol.Errors.OverQuota;

    /// <summary>Every refusal for lack of rights carries this text; clients look for it.</summary>
    public const string NoPermissionText = DatabaseProtocol.NoPermissionText;

    public DbError(string code, string message) : base(message) => Code = code;

    public string Code { get; }

    public static DbError Permission(string operation, DbPath path) =>
        new(PermissionDenied, "Permission denied: " + NoPermissionText + " to " + operation + " '" + path + "'.");

    /// <summary>A server function's own refusal; the message is the error id clients map to a text.</summary>
    public static DbError FunctionFailed(string errorId) => new(Function, errorId);
}
