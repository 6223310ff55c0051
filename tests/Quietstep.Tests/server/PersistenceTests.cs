/*
 * Checks that the data of a party server outlives the server, both after an orderly stop and after
 * its process is killed. Each test starts a server on a new temporary folder, writes through
 * clients, ends the server and starts another on the same folder. The kill test needs a separate
 * process, which StartServerProcess launches and ReadAddressAsync finds by its output. Clients
 * come back with their old uid and token, and the folder is deleted at the end even if a check
 * fails.
 */
using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Quietstep.Platform;

namespace Quietstep.Tests.Server;

public class PersistenceTests
{
    /// <summary>The store the servers of these tests keep their tree in.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    [SkippableFact]
    public async Task RestartKeepsPartiesUsersAndIdleTimes()
    {
        var dir = NewFolder();
        // Both servers share this clock, so idle time can be measured across the restart.
        var clock = new ManualClock();
        try
        {
            string code, uid, token, simulatedId;
            // The block ends the first server before the second opens the same folder. What is
            // needed later is copied out to the variables above.
            await using (var first = await TestServer.StartAsync(Store, dir, clock, "--party-idle-minutes", "60"))
            {
                var party = await TestParty.CreateAsync(first);
                await party.Mc.SetAsync(party.Path("GameOptions"), TestParty.Options(4));
                await party.Mc.SetAsync(party.Path("Rounds"), TestParty.Rounds(party.Player.Uid));
                // A removal has to last too: after the restart only the Mc and the simulated
                // player may be listed.
                await party.Player.RemoveAsync(party.Path("Players/" + party.Player.Uid));
                (code, uid, token, simulatedId) = (party.Code, party.Mc.Uid, party.Mc.Token, party.SimulatedId);
            }
            clock.Advance(30 * 60);

            await using var second = await TestServer.StartAsync(Store, dir, clock, "--party-idle-minutes", "60");
            var mc = await second.ClientAsync(uid, token);
            Assert.Equal(uid, mc.Uid);
            var game = (JObject)(await mc.GetAsync("/games/" + code))["value"];
            Assert.Equal(4, (int)game["GameOptions"]["GameMode"]);
            Assert.Equal(uid, (string)game["GameSettings"]["HostId"]);
            // Both sides are sorted the same way, so the order in which the store returns the keys
            // does not matter.
            Assert.Equal(new[] { uid, simulatedId }.OrderBy(k => k, StringComparer.Ordinal), ((JObject)game["Players"]).Properties().Select(p => p.Name).OrderBy(k => k, StringComparer.Ordinal));
            // First.First goes to the first property and then to its value, which avoids naming
            // the key.
            Assert.Equal("song1", (string)game["Rounds"]["Round0"]["PlayerRoundSettings"].First.First["SongId"]);

            // The last write was 30 minutes before the restart: 30 more make it idle.
            Assert.Equal(0, second.Database.PurgeIdleParties());
            clock.Advance(30 * 60);
            // 30 minutes before the restart and 30 after make 60. Had the restart counted as
            // activity, the result would still be 0.
            Assert.Equal(1, second.Database.PurgeIdleParties());
        }
        finally
        {
            TestServer.DeleteFolder(dir);
        }
    }

    [SkippableFact]
    public async Task WriteThatListenersSawSurvivesKill9()
    {
        var dir = NewFolder();
        using var process = StartServerProcess(dir, Store.Settings(dir));
        try
        {
            var address = await ReadAddressAsync(process);
            var a = await DbTestClient.SignedInAsync(address);
            var b = await DbTestClient.SignedInAsync(address);
            var code = await TestServer.CreatePartyAsync(a);
            await TestServer.JoinAsync(a, code, name: "Ann");
            await TestServer.JoinAsync(b, code, name: "Bob");
            var listener = await b.ListenAsync("/games/" + code + "/Players/" + a.Uid);
            await a.SetAsync("/games/" + code + "/Players/" + a.Uid + "/State", 9);
            // The kill must wait for this event: the promise under test is that a change shown to
            // a listener is already stored well enough to survive.
            await b.WaitForEventAsync(e => (int)e["ev"] == listener && e["value"] is JObject v && (int)v["State"] == 9);

            process.Kill();
            // Waits until the old process is gone, so that two servers do not work on the same
            // data.
            await process.WaitForExitAsync();

            await using var restarted = await TestServer.StartAsync(Store, dir);
            var b2 = await restarted.ClientAsync(b.Uid, b.Token);
            var again = await b2.ListenAsync("/games/" + code + "/Players/" + a.Uid);
            // A new listener first receives the current value, so this event shows what the
            // restarted server loaded.
            var current = await b2.WaitForEventAsync(e => (int)e["ev"] == again);
            Assert.Equal(TestServer.PlayerRecord("Ann", 9), current["value"]);
            await a.DisposeAsync();
            await b.DisposeAsync();
        }
        finally
        {
            // Reached with a live process only if the test failed before its own kill. The process
            // has to end before its folder is deleted.
            if (!process.HasExited) process.Kill();
            TestServer.DeleteFolder(dir);
        }
    }

    /// <summary>
    /// Only makes up a unique path; nothing is created on disk here.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Starts the server from the test's output folder. Port 0 lets the system choose a free port,
    /// so the caller must read the address from standard output. The store settings go after the
    /// common arguments.
    /// </summary>
    static Process StartServerProcess(string dataDir, string[] settings)
    {
        // The SDK tells test runs which dotnet started them.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quietstep.Server.dll"));
        foreach (var a in new[] { "--port", "0", "--data", dataDir }.Concat(settings)) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Error output is read and dropped, because a redirected pipe that nobody reads can fill
        // up and block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Reads lines until one starts with the prefix, then takes the text after it up to the next
    /// space as the address. The end of the output means that the process has ended, which is
    /// reported as an error instead of waiting on.
    /// </summary>
    static async Task<Uri> ReadAddressAsync(Process process)
    {
        const string prefix = "party server listening on ";
        // The 60 seconds cover the whole wait, not each line.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The server process ended before listening.");
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return new Uri(line.Substring(prefix.Length).Split(' ')[0]);
        }
    }
}
