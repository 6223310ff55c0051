using System.Diagnostics;
using System.Numerics;
using Quietstep.Party;
using Quietstep.Platform.Database;
using Quietstep.Tests.Client;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>
/// Phones and a big screen with their real screens in one party on a real party server, each in
/// its lobby, framed together on their own manual clocks.
/// </summary>
sealed class LobbyParty
{
    readonly PartyBed server;

    public LobbyParty(PartyBed server) => this.server = server;

    public readonly List<EntryBed> Beds = new();
    public IEnumerable<EntryBed> Phones => Beds.Where(b => b.IsPhone);
    public string Code { get; private set; } = "";

    /// <summary>The first phone creates the party; the others join once its MC seat is stored, so that nobody else claims it.</summary>
    public EntryBed Create(string name)
    {
        var mc = Launch(new EntryBed(storedName: name, server: server, name: name));
        mc.Do(() => mc.Player.TryToCreateNewGame(false));
        Until(() => mc.Player.IsInParty() && mc.Player.IsHost() && mc.Player.GetGameOptions() != null, "the new party");
        Code = mc.Player.GetPartyId();
        Until(() => Stored(mc, "GameSettings/HostId").Value as string == mc.Player.GetGameClientId(), "the MC seat to be stored");
        mc.Do(mc.Player.GoToScreenAfterJoinSetup);
        return mc;
    }

    /// <param name="through">Where the phone finds the server instead, such as a line the test can cut.</param>
    public EntryBed Join(string name, Uri through = null)
    {
        var bed = new EntryBed(storedName: name, server: server, name: name);
        if (through != null) bed.Context.Settings.Server = through;
        Launch(bed);
        var players = Phones.Count();
        bed.Do(() => bed.Player.TryToJoinGame(Code));
        Until(() => Beds.All(b => b.Manager.GetPlayerCount() == players) && bed.Player.GetGameOptions() != null, name + " to join");
        bed.Do(bed.Player.GoToScreenAfterJoinSetup);
        Assert.Equal("Lobby", bed.Screen);
        return bed;
    }

    public EntryBed JoinBigScreen()
    {
        var bed = Launch(new EntryBed(phone: false, server: server, name: "big screen"));
        bed.Do(() => bed.Spectator.TryToJoinGame(Code));
        Until(() => bed.Screen == "Lobby" && bed.Manager.GetPlayerCount() == Phones.Count(), "the big screen's lobby");
        return bed;
    }

    EntryBed Launch(EntryBed bed)
    {
        Beds.Add(bed);
        return bed.Launch();
    }

    /// <summary>Frames every client until the condition holds, with a real-time deadline for the server's part.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Timed out waiting for " + what);
            foreach (var bed in Beds) bed.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>What the server holds under the party at the path, read by the client; frames everyone meanwhile.</summary>
    public DataSnapshot Stored(EntryBed reader, string path)
    {
        var read = reader.Context.Firebase().Database.GetReference("games/" + Code + "/" + path).GetValueAsync();
        var watch = Stopwatch.StartNew();
        while (!read.IsCompleted)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Timed out reading " + path);
            foreach (var bed in Beds) bed.Frame();
            Thread.Sleep(1);
        }
        return read.Result;
    }

    /// <summary>Frames every client a number of times, for news that should not come.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            foreach (var bed in Beds) bed.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>A touch that goes down and up in the middle of the element, read at the next frame.</summary>
    public static void Tap(EntryBed bed, Element element)
    {
        bed.Do(() =>
        {
            bed.Root.PerformLayout();
            var r = element.Rect;
            bed.Root.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        });
        bed.Frame();
    }
}
