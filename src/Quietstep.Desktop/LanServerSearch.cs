using Quietstep.Platform;
using Quietstep.Protocol;

namespace Quietstep.Desktop;

/// <summary>
/// Where a client started without --server finds its party server: the default address when
/// something answers there, else the first server that answers on the local network.
/// </summary>
static class LanServerSearch
{
    /// <summary>How long a client listens for servers on the local network before it does without.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(1);

    /// <summary>A server on the local network; null when none answered.</summary>
    public static LanServer Find()
    {
        var found = LanBeacon.Find(Wait);
        if (found.Count == 0) return null;
        var chosen = found[0];
        Log.Info("Found the party server " + chosen.Server + " on the local network" + (found.Count > 1 ? " (of " + found.Count + ")" : "") + ".");
        return chosen;
    }
}
