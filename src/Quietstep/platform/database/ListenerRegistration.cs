namespace Quietstep.Platform.Database;

/// <summary>
/// One handler attached to one reference. It lives until it is detached or the server cancels
/// it; across reconnections it is attached again under a new server-side listener number.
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

    /// <summary>The server's number for this listener on the current connection; 0 while none.</summary>
    public long ServerId;

    /// <summary>Set on the main thread when detached: events already queued for it are dropped.</summary>
    public volatile bool Detached;

    public string WireKind => Kind == ListenerKind.Value ? "value" : "child";

    /// <summary>Whether an event of this protocol type is one this handler asked for.</summary>
    public bool Wants(string eventType) => eventType switch
    {
        "value" => Kind == ListenerKind.Value,
        "child_added" => Kind == ListenerKind.ChildAdded,
        "child_changed" => Kind == ListenerKind.ChildChanged,
        "child_removed" => Kind == ListenerKind.ChildRemoved,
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
