using static Quietstep.Protocol.DatabaseProtocol;

namespace Quietstep.Platform.Database;

/// <summary>The child event types a child listener asks the server for.</summary>
[Flags]
enum ChildEvents
{
    None = 0,
    Added = 1,
    Changed = 2,
    Removed = 4,
    All = Added | Changed | Removed,
}

static class ChildEventNames
{
    /// <summary>The protocol's names of the types, in the order the server sends them within one write.</summary>
    public static IEnumerable<string> Of(ChildEvents events)
    {
        if (events.HasFlag(ChildEvents.Removed)) yield return Events.ChildRemoved;
        if (events.HasFlag(ChildEvents.Added)) yield return Events.ChildAdded;
        if (events.HasFlag(ChildEvents.Changed)) yield return Events.ChildChanged;
    }
}
