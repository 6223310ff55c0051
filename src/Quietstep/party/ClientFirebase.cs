using Quietstep.Platform;

namespace Quietstep.Party;

/// <summary>A client's own party-server client: the object the <c>FirebaseManager.instance</c> facade gives inside its frame.</summary>
public static class ClientFirebase
{
    public static FirebaseManager Firebase(this ClientContext context) => context.GetOrCreate(() => new FirebaseManager(context));
}
