using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Server;
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>
/// A headless party against a party server process that is killed with SIGKILL at one moment
/// of the game and started again on the same port and data; beside it a witness keeps writing,
/// and each write it had acknowledged must be there after the restart.
/// </summary>
public static class ServerKillDrill
{
    /// <summary>
    /// Each name selects a case in Reached, except "lobby", for which RunAsync kills the server
    /// before anyone is ready.
    /// </summary>
    public static readonly string[] Moments = ["lobby", "objective", "countdown", "dance", "reveal"];

    /// <summary>
    /// Searches the recorded phases of the first round, numbered 0, so a moment that passed between
    /// two checks still counts as reached.
    /// </summary>
    static bool Reached(HeadlessPartyClient mc, string moment) => mc.Phases.Any(e => e.Round == 0 && moment switch
    {
        "objective" => e.State is RoundManager.InGameState.GameModeObjective or RoundManager.InGameState.RoundObjective,
        "countdown" => e.State == RoundManager.InGameState.Countdown,
        "dance" => e.State == RoundManager.InGameState.Dance,
        "reveal" => e.State == RoundManager.InGameState.Reveal,
        _ => false,
    });

    /// <summary>Runs the drill; returns the "party ok" line, or throws saying what failed.</summary>
    public static async Task<string> RunAsync(string moment)
    {
        var data = Path.Combine(Path.GetTempPath(), "quietstep-drill-" + Guid.NewGuid().ToString("N"));
        var (port, sntp) = (FreePort(SocketType.Stream, ProtocolType.Tcp), FreePort(SocketType.Dgram, ProtocolType.Udp));
        string[] arguments = ["--port", port.ToString(), "--sntp-port", sntp.ToString(), "--data", data];
        // The demo catalogue is made once beforehand, so that the process serves it from its first moment.
        await using (await PartyServer.StartInProcessAsync(data)) { }
        var server = StartServer(arguments);
        try
        {
            var address = new Uri("http://127.0.0.1:" + port + "/");
            var options = new HeadlessPartyOptions
            {
                Players = 4, Spectator = true, Game = GameMode.Leader, ShortRounds = true, Server = address, NtpPort = sntp,
                PackagedDataPath = Path.Combine(data, "content"), DataRoot = Path.Combine(data, "clients"),
            };
            using var party = new HeadlessParty(options);
            await using var witness = await WitnessWriter.StartAsync(address);

            party.StartUp();
            party.Gather();
            party.SelectGame(options.Game);
            if (moment != "lobby")
            {
                party.ReadyEveryone();
                party.PumpUntil(() => Reached(party.Mc, moment), "the " + moment + " of the first round");
            }

            // The kill: nothing of the server's process survives but its files. The clients run
            // their frames meanwhile, as phones do while their server is away.
            var lastAcknowledged = 0L;
            var restart = Task.Run(() =>
            {
                server.Kill();
                lastAcknowledged = witness.Stop();
                server.Dispose();
                server = StartServer(arguments);
            });
            party.PumpUntil(() => restart.IsCompleted, "the server killed and started again", TimeSpan.FromSeconds(90));
            await restart;

            if (moment == "lobby")
            {
                party.PumpUntil(() => party.Clients.All(c => c.Get(() => FirebaseManager.instance.Database.IsConnected)), "every client back on the server");
                party.ReadyEveryone();
            }
            party.PlayGame();
            party.Check();

            var after = await DbTestClient.SignedInAsync(address, witness.Client.Uid, witness.Client.Token);
            var stored = (string)(await after.GetAsync(witness.RecordPath))["value"];
            if (lastAcknowledged == 0 || long.Parse(stored) < lastAcknowledged)
                throw new InvalidOperationException("The witness had write " + lastAcknowledged + " acknowledged, but after the restart the server has " + stored + ".");
            await after.DisposeAsync();
            return party.Result().Line;
        }
        finally
        {
            server.Dispose();
            TestServer.DeleteFolder(data);
        }
    }

    /// <summary>A party server process, returned once it listens.</summary>
    internal static ProgramProcess StartServer(string[] arguments)
    {
        var server = ProgramProcess.Start(ProgramProcess.Server, arguments);
        if (!server.WaitUntil(() => server.Output.Any(l => l.StartsWith("party server listening on ", StringComparison.Ordinal)), TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("The server did not start: " + string.Join(" | ", server.Errors.TakeLast(5)));
        return server;
    }

    internal static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, protocol);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
