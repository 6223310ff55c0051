namespace Quietstep.Protocol;

/// <summary>
/// The party database's wire protocol over its one WebSocket: every name a frame carries, written
/// once for the client that sends the requests and the server that answers them.
/// </summary>
public static class DatabaseProtocol
{
    /// <summary>The path of the WebSocket endpoint on the party server.</summary>
    public const string EndpointPath = "/db";

    /// <summary>The first key of the paths the server answers itself (the connection state), never stored.</summary>
    public const string InfoKey = ".info";

    public const string ConnectedKey = "connected";

    /// <summary>True while the connection is up; the client answers it locally, the server with true.</summary>
    public const string ConnectedPath = InfoKey + "/" + ConnectedKey;

    /// <summary>Every refusal for lack of rights carries this text; clients look for it.</summary>
    public const string NoPermissionText = "client does not have permission";

    /// <summary>The operation of a request, its "op".</summary>
    public static class Ops
    {
        public const string SignIn = "signIn";
        public const string Get = "get";
        public const string Set = "set";
        public const string Remove = "remove";
        public const string Listen = "listen";
        public const string Unlisten = "unlisten";
        public const string Call = "call";
    }

    /// <summary>The members of requests, replies and events.</summary>
    public static class Fields
    {
        // Requests.
        public const string Id = "id";
        public const string Op = "op";
        public const string Path = "path";
        public const string Value = "value";
        public const string Kind = "kind";

        /// <summary>Optional on a child listen: the child event types wanted; absent means all of them.</summary>
        public const string ChildEvents = "events";
        public const string Listener = "listener";
        public const string Name = "name";
        public const string Data = "data";
        public const string Uid = "uid";
        public const string Token = "token";

        // Replies: "re" is the id of the request answered.
        public const string Re = "re";
        public const string Ok = "ok";
        public const string Error = "error";
        public const string Code = "code";
        public const string Message = "message";

        // Events: "ev" is the listener's number.
        public const string Ev = "ev";
        public const string Type = "type";
        public const string Key = "key";
    }

    /// <summary>What a listen request asks for, its "kind".</summary>
    public static class ListenKinds
    {
        public const string Value = "value";
        public const string Child = "child";
    }

    /// <summary>The "type" of a listener event.</summary>
    public static class Events
    {
        public const string Value = "value";
        public const string ChildAdded = "child_added";
        public const string ChildChanged = "child_changed";
        public const string ChildRemoved = "child_removed";
        public const string Cancelled = "cancelled";
    }

    /// <summary>The "code" of an error the server sends.</summary>
    public static class Errors
    {
        public const string BadFrame = "bad-frame";
        public const string UnknownOp = "unknown-op";
        public const string BadPath = "bad-path";
        public const string TooLarge = "too-large";
        public const string BadShape = "bad-shape";
        public const string PermissionDenied = "permission-denied";
        public const string Unauthenticated = "unauthenticated";
        public const string NotFound = "not-found";

        /// <summary>A server function's own refusal; the message is its error id (<see cref="PartyFunctionErrors"/>).</summary>
        public const string Function = "function";

        public const string Internal = "internal";

        /// <summary>A write that came too soon after the sender's last one of its kind (nudges); not a permission failure.</summary>
        public const string RateLimited = "rate-limited";

        /// <summary>A log upload that would take the account's, or the server's, log space over its quota.</summary>
        public const string OverQuota = "over-quota";
    }
}
