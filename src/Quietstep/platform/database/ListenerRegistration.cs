using static Quietstep.Protocol.DatabaseProtocol;

namespace Quietstep.Platform.Database;

/// <summary>
/// One handler attached to one reference. It lives until it is detached or the server cancels
/// its listener; across reconnections it is fed by the listener attached again.
/// </summary>
sealed class ListenerRegistration
{
    public ListenerRegistration(DatabaseReference reference, ListenerKind kind, Delegate handler)
    {
        Reference = reference;
        Kind = kind;
        Handler = handler;
    }

    public DatabaseReference Reference { get; }
    public ListenerKind Kind { get; }
    public Delegate Handler { get; }

    /// <summary>The server-side listener that feeds it.</summary>
    public ServerListener Listener;

    /// <summary>Set on the main thread when detached: events already queued for it are dropped.</summary>
    public volatile bool Detached;

    public string WireKind => Kind == ListenerKind.Value ? ListenKinds.Value : ListenKinds.Child;

    /// <summary>
    /// Changed and removed listeners: the children as JSON text (a copy, so no whole message stays
    /// alive), so that a reconnection can tell what changed or vanished meanwhile.
    /// </summary>
    public Dictionary<string, string> Known = new(StringComparer.Ordinal);

    /// <summary>While attaching again after a reconnection: the children known before the drop; null otherwise.</summary>
    public Dictionary<string, string> Previous;

    /// <summary>Added listeners need no memory of the children: the new attach delivers them all again.</summary>
    public bool TracksChildren => Kind is ListenerKind.ChildChanged or ListenerKind.ChildRemoved;

    /// <summary>
    /// The child event types the server must send for this handler: its own, plus the added
    /// events changed and removed handlers need to know which children are there.
    /// </summary>
    public ChildEvents NeededChildEvents => Kind switch
    {
        ListenerKind.ChildAdded => ChildEvents.Added,
        ListenerKind.ChildChanged => ChildEvents.Added | ChildEvents.Changed,
        ListenerKind.ChildRemoved => ChildEvents.Added | ChildEvents.Removed,
        _ => ChildEvents.None,
    };

    /// <summary>Whether an event of this protocol type is one this handler asked for.</summary>
    public bool Wants(string eventType) => eventType switch
    {
        Events.Value => Kind == ListenerKind.Value,
        Events.ChildAdded => Kind == ListenerKind.ChildAdded,
        Events.ChildChanged => Kind == ListenerKind.ChildChanged,
        Events.ChildRemoved => Kind == ListenerKind.ChildRemoved,
        _ => false,
    };

    /// <summary>Calls the handler; main thread only.</summary>
    public void Deliver(DataSnapshot snapshot, DatabaseError error)
    {
        if (Detached) return;
        if (Kind == ListenerKind.Value)
            ((EventHandler<ValueChangedEventArgs>)Handler)(Reference, new ValueChangedEventArgs(snapshot, error));
        else
            ((EventHandler<ChildChangedEventArgs>)Handler)(Reference, new ChildChangedEventArgs(snapshot, error));
    }
}
