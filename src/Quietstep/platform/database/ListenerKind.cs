namespace Quietstep.Platform.Database;

/// <summary>Which events a listener receives.</summary>
public enum ListenerKind
{
    Value,
    ChildAdded,
    ChildChanged,
    ChildRemoved,
}
