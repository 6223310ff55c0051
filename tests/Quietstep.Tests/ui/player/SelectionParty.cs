/*
 * Builds a party of several phones for tests that start inside one. Create makes the host's phone
 * and Join adds another to the host's party, each returning once the server's answers have
 * arrived; Until then frames two phones together for whatever the test waits on.
 */
using Quietstep.Tests.Client;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>Phones in one party on a real party server, made without going through the entry screens.</summary>
static class SelectionParty
{
    public static EntryBed Create(PartyBed server, string name)
    {
        var bed = new EntryBed(storedName: name, server: server, name: name).Launch();
        bed.Do(() => bed.Player.TryToCreateNewGame(false));
        bed.Until(() => bed.Player.IsInParty() && bed.Player.IsHost() && bed.Player.GetGameOptions() != null, "the new party");
        return bed;
    }

    /// <summary>
    /// The expected count is taken before the join is sent. Both sides are then waited for, because
    /// the host learns of the new player separately and could still report the old count.
    /// </summary>
    public static EntryBed Join(PartyBed server, string name, EntryBed mc)
    {
        var bed = new EntryBed(storedName: name, server: server, name: name).Launch();
        var players = mc.Player.GetPlayerCount() + 1;
        bed.Do(() => bed.Player.TryToJoinGame(mc.Player.GetPartyId()));
        bed.Until(() => bed.Player.IsInParty() && bed.Player.GetPlayerCount() == players && bed.Player.GetGameOptions() != null, "joining");
        mc.Until(() => mc.Player.GetPlayerCount() == players, "the MC to see the join");
        return bed;
    }

    /// <summary>Frames both phones until the condition holds.</summary>
    public static void Until(EntryBed a, EntryBed b, Func<bool> condition, string what)
    {
        // Real elapsed time sets the limit, since the server runs by itself and does not follow
        // the phones' frames. The condition is tested first, so no frame runs if it already holds.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Timed out waiting for " + what);
            a.Frame();
            b.Frame();
            Thread.Sleep(1);
        }
    }
}
