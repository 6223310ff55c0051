/*
 * Runs the built server and desktop programs as real processes and judges them by their exit codes
 * and the lines they print. A test starts a server on a temporary data folder through
 * ServerProcess, which reads the chosen addresses from the server's own output, then starts bots
 * pointed at it. Where a party is played, the MC has to come first: its printed party code, picked
 * out by PartyCode, goes into the arguments of the bots that join.
 */
using System.Text.RegularExpressions;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// A party across processes, as on separate machines: the party server alone, an MC bot that
/// creates the party, two phone bots and the big screen bot that join it by code, each in its own
/// process; every one plays the Game to its end and says so in its last line.
/// </summary>
[Trait("Category", "Slow")]
[Collection("Programs alone")]
public class BotProcessTests
{
    /// <summary>
    /// Applies to one wait, not to a whole test. The waits follow one another, so the first test,
    /// with one wait for the code and four for exits, can take several times this long.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);

    [Fact]
    public void Bots_in_their_own_processes_play_a_Game_to_the_end()
    {
        var data = Directory.CreateTempSubdirectory("quietstep-bots-");
        try
        {
            // Declared inside the try so that the processes are disposed at its end, before the
            // finally deletes the folder the server was given.
            using var server = ServerProcess.Start(data.FullName);
            // The 3 players are this MC and the two phones below; the big screen joins as a
            // spectator and is not counted.
            using var mc = ProgramProcess.Start(ProgramProcess.Desktop, ["--bot", "--game", "Statues", "--players", "3", "--short-rounds", .. server.ClientArguments]);
            Assert.True(mc.WaitUntil(() => PartyCode(mc) != null, Patience), "The MC should have created a party. Its errors: " + string.Join(" | ", mc.Errors.TakeLast(5)));
            var code = PartyCode(mc);
            string[] join = ["--bot", "--join", code, "--short-rounds", .. server.ClientArguments];
            using var first = ProgramProcess.Start(ProgramProcess.Desktop, join);
            using var second = ProgramProcess.Start(ProgramProcess.Desktop, join);
            using var bigScreen = ProgramProcess.Start(ProgramProcess.Desktop, [.. join, "--spectator"]);

            foreach (var (bot, role) in new[] { (mc, "mc"), (first, "phone"), (second, "phone"), (bigScreen, "spectator") })
            {
                // The bots are awaited in turn while the others play on, so a later one has often
                // finished by the time it is asked.
                Assert.True(0 == bot.WaitForExit(Patience), role + " failed: " + string.Join(" | ", bot.Errors.TakeLast(5)));
                var last = bot.Output.Last();
                // The pattern covers the whole line. With code 0042, a phone passes with "rounds=2
                // rounds_with_music=1 audible=no"; the spectator must report 0 rounds with music.
                Assert.Matches("^bot ok: role=" + role + " party=" + code + " rounds=2 rounds_with_music=" + (role == "spectator" ? "0" : "[12]") + " audible=(yes|no)$", last);
            }
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public void Bots_given_several_nodes_whose_first_does_not_answer_play_on_the_next()
    {
        var data = Directory.CreateTempSubdirectory("quietstep-bots-");
        // Bound but not listening for the whole test: connections to it are refused.
        using var dead = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is then read back from LocalEndPoint.
        dead.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var deadAddress = "http://127.0.0.1:" + ((System.Net.IPEndPoint)dead.LocalEndPoint!).Port + "/";
        try
        {
            using var server = ServerProcess.Start(data.FullName);
            // The dead address comes first, so a bot that tried only the first entry could not
            // play. ClientArguments would not do here, as it names the live server alone.
            string[] nodes = ["--server", deadAddress + "," + server.Address, "--ntp-port", server.SntpPort.ToString()];
            using var mc = ProgramProcess.Start(ProgramProcess.Desktop, ["--bot", "--game", "Statues", "--players", "2", "--short-rounds", .. nodes]);
            Assert.True(mc.WaitUntil(() => PartyCode(mc) != null, Patience), "The MC should have created a party. Its errors: " + string.Join(" | ", mc.Errors.TakeLast(5)));
            using var phone = ProgramProcess.Start(ProgramProcess.Desktop, ["--bot", "--join", PartyCode(mc), "--short-rounds", .. nodes]);

            foreach (var (bot, role) in new[] { (mc, "mc"), (phone, "phone") })
            {
                Assert.True(0 == bot.WaitForExit(Patience), role + " failed: " + string.Join(" | ", bot.Errors.TakeLast(5)));
                // A bot prints the server it uses; this shows that it moved on to the second
                // address.
                Assert.Contains("server " + server.Address, bot.Output);
                Assert.StartsWith("bot ok: role=" + role + " ", bot.Output.Last());
            }
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public void A_bot_that_cannot_join_says_why_and_fails()
    {
        var data = Directory.CreateTempSubdirectory("quietstep-bots-");
        try
        {
            using var server = ServerProcess.Start(data.FullName);
            // The data folder is new and nobody creates a party on this server, so the code 0000
            // has nothing to match.
            var (code, output, errors) = ProgramProcess.Run(Patience, ProgramProcess.Desktop, ["--bot", "--join", "0000", .. server.ClientArguments]);
            Assert.Equal(1, code);
            Assert.DoesNotContain(output, l => l.StartsWith("bot ok", StringComparison.Ordinal));
            Assert.Contains(errors, l => l.StartsWith("bot failed: could not join party 0000: ", StringComparison.Ordinal) && l.Contains("NoGameWithThisId", StringComparison.Ordinal));
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>
    /// Gives null until a whole line matches, which lets the tests poll it as a wait condition.
    /// "party 0042" gives "0042", kept as text because the leading zeros belong to the code.
    /// </summary>
    static string PartyCode(ProgramProcess mc) =>
        mc.Output.Select(l => Regex.Match(l, "^party ([0-9]{4})$")).FirstOrDefault(m => m.Success)?.Groups[1].Value;
}

/// <summary>The party server in a process of its own on free loopback ports, and how its clients reach it.</summary>
sealed class ServerProcess : IDisposable
{
    readonly ProgramProcess process;

    ServerProcess(ProgramProcess process, Uri address, int sntpPort) => (this.process, Address, SntpPort) = (process, address, sntpPort);

    public Uri Address { get; }
    public int SntpPort { get; }

    /// <summary>The options that point a desktop client at this server and its time responder.</summary>
    public string[] ClientArguments => ["--server", Address.ToString(), "--ntp-port", SntpPort.ToString()];

    /// <summary>
    /// Returns once the server has printed both addresses, since port 0 leaves the real one unknown
    /// until then. The caller keeps the data folder and must delete it after disposing the server.
    /// </summary>
    public static ServerProcess Start(string dataFolder, params string[] extra)
    {
        var process = ProgramProcess.Start(ProgramProcess.Server, ["--port", "0", "--data", dataFolder, .. extra]);
        Match listening = null, sntp = null;
        var lines = () => process.Output.Concat(process.Errors);
        var ready = process.WaitUntil(() =>
        {
            listening = lines().Select(l => Regex.Match(l, @"^party server listening on (\S+) ")).FirstOrDefault(m => m.Success);
            sntp = lines().Select(l => Regex.Match(l, @"SNTP responder listening on udp \S+:(\d+)$")).FirstOrDefault(m => m.Success);
            return listening != null && sntp != null;
        }, TimeSpan.FromSeconds(60));
        if (!ready)
        {
            // No ServerProcess exists yet to own the process, so it is disposed here. Assert.Fail
            // then throws, which keeps the null matches from reaching the return below.
            process.Dispose();
            Assert.Fail("The party server did not start: " + string.Join(" | ", lines().TakeLast(5)));
        }
        return new ServerProcess(process, new Uri(listening.Groups[1].Value), int.Parse(sntp.Groups[1].Value));
    }

    public void Dispose() => process.Dispose();
}
