namespace Quietstep.Platform.Database;

/// <summary>
/// One listener on the server and the handlers it feeds. Child handlers on the same path share
/// one while the server has not yet sent its first events, so each still gets every child;
/// a broadcast then reaches each client once per path, not once per handler.
/// </summary>
sealed class ServerListener
{
    public ServerListener(string path, string wireKind)
    {
        Path = path;
        WireKind = wireKind;
    }

    public string Path { get; }

    /// <summary>"value" or "child".</summary>
    public string WireKind { get; }

    public List<ListenerRegistration> Members { get; } = new();

    /// <summary>The server's number for it on the current connection; 0 while none.</summary>
    public long ServerId;

    /// <summary>Whether the server has attached it at least once (so attaching again is a reconnection).</summary>
    public bool EverAttached;

    /// <summary>The child event types its listen on the current connection asked for; null while none was sent.</summary>
    public ChildEvents? AskedFor;

    /// <summary>What its handlers need the server to send.</summary>
    public ChildEvents Needed => Members.Aggregate(ChildEvents.None, (all, r) => all | r.NeededChildEvents);

    /// <summary>A new handler may join only before the server's first events, which it must not miss.</summary>
    public bool CanShareWith(ListenerRegistration registration) =>
        ServerId == 0 && WireKind == Protocol.DatabaseProtocol.ListenKinds.Child && registration.WireKind == Protocol.DatabaseProtocol.ListenKinds.Child
        && Path == registration.Reference.Path;

    /// <summary>Whether the listen already sent brings the events the handler needs.</summary>
    public bool Covers(ListenerRegistration registration) =>
        AskedFor is not ChildEvents asked || (asked & registration.NeededChildEvents) == registration.NeededChildEvents;
}
