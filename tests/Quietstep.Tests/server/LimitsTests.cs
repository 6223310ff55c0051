/*
 * Starts servers with small limits and checks that each limit refuses at its edge and lets go
 * again. Test clients share one address, so per-address limits are reached by adding clients and
 * per-account limits by repeating calls on one. Time is the server's manual clock, moved by
 * Advance, so waits and refills are exact and take no real time. Deletion by age is triggered by
 * calling the purge or sweep directly. The last test runs a large party against the default
 * settings.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>
/// What one account or one address may take of the shared codes, joins, accounts and log space:
/// each refusal with its id, and an ordinary large party that never meets any default limit.
/// </summary>
public class LimitsTests
{
    /// <summary>The store the servers of these tests keep their tree in.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    /// <summary>
    /// Requires a refusal raised by a party function and returns its id. Such refusals share the
    /// code "function" and differ in the message; sign-in and log refusals have codes of their own,
    /// which their tests check directly.
    /// </summary>
    static async Task<string> FunctionError(Task<JObject> call)
    {
        var reply = await call;
        Assert.False((bool)reply["ok"], reply.ToString());
        Assert.Equal("function", (string)reply["error"]["code"]);
        return (string)reply["error"]["message"];
    }

    static Task<JObject> Create(DbTestClient c) => c.CallAsync(PartyFunctions.CreateGame, TestServer.CreateRequest());

    [SkippableFact]
    public async Task LiveCreatedPartiesAreLimitedPerAccountAndPerAddressUntilOneIsGone()
    {
        await using var server = await TestServer.StartAsync(Store, null, null, "--max-parties-per-account", "2", "--max-parties-per-address", "3");
        var ann = await server.ClientAsync();
        var bob = await server.ClientAsync();
        var first = await TestServer.CreatePartyAsync(ann);
        await TestServer.CreatePartyAsync(ann);

        // The account limit refuses here: the address has made 2 of its 3.
        Assert.Equal("TooManyParties", await FunctionError(Create(ann)));
        await TestServer.CreatePartyAsync(bob);
        // Bob's own count is 1, but the address (every test client's) has made 3.
        Assert.Equal("TooManyParties", await FunctionError(Create(bob)));

        // A party nobody ever joined is gone after the empty time, and with it its place.
        await TestServer.JoinAsync(ann, first);
        // Ann joined only her first party, so after ten minutes her second and Bob's are purged,
        // which makes the 2 below. The address drops from 3 live parties to 1, and Bob can create
        // again.
        server.Clock.Advance(10 * 60);
        Assert.Equal(2, server.Database.PurgeIdleParties());
        Assert.True((bool)(await Create(bob))["ok"]);
        Assert.True((bool)(await ann.GetAsync("/games/" + first))["ok"]);
    }

    [SkippableFact]
    public async Task CreatesPerAddressAreRateLimitedAndRefillOverTheMinute()
    {
        // The account limit is raised well above the creates made here, so that it cannot be what
        // refuses.
        await using var server = await TestServer.StartAsync(Store, null, null, "--creates-per-minute", "3", "--max-parties-per-account", "100");
        var ann = await server.ClientAsync();
        for (var i = 0; i < 3; i++) await TestServer.CreatePartyAsync(ann);

        Assert.Equal("TooManyPartyCreations", await FunctionError(Create(ann)));
        // A new account on a new connection is refused as well, because the allowance belongs to
        // the address.
        var other = await server.ClientAsync();
        Assert.Equal("TooManyPartyCreations", await FunctionError(Create(other)));

        // Three a minute means one create comes back every 20 seconds. The other client uses it,
        // so Ann is refused again straight after.
        server.Clock.Advance(20);
        await TestServer.CreatePartyAsync(other);
        Assert.Equal("TooManyPartyCreations", await FunctionError(Create(ann)));
    }

    [SkippableFact]
    public async Task FailedJoinsOfAConnectionWaitLongerEachTimeAndRefuseEvenARightCode()
    {
        await using var server = await TestServer.StartAsync(Store, null, null, "--free-failed-joins-per-connection", "2", "--max-join-backoff-seconds", "4");
        var mc = await server.ClientAsync();
        var code = await TestServer.CreatePartyAsync(mc);
        var guesser = await server.ClientAsync();
        // The code is given out by the server and could be 0001 itself, so the wrong one is picked
        // to differ from it.
        var wrong = code == "0001" ? "0002" : "0001";
        Task<JObject> Join(string c) => guesser.CallAsync(PartyFunctions.JoinGame, TestServer.JoinRequest(c, guesser.Uid));

        Assert.Equal("NoGameWithThisId", await FunctionError(Join(wrong)));
        Assert.Equal("NoGameWithThisId", await FunctionError(Join(wrong)));
        // The third starts a wait of 1 s, the fourth 2 s, then 4 s at most.
        foreach (var wait in new[] { 1, 2, 4, 4 })
        {
            // A wrong code tried outside a wait still gets the ordinary answer; the failure then
            // starts the next wait.
            Assert.Equal("NoGameWithThisId", await FunctionError(Join(wrong)));
            // Attempts refused during a wait do not count as failures. If they did, these two per
            // round would lengthen the wait and the next round would begin too early.
            Assert.Equal("TooManyFailedJoins", await FunctionError(Join(code)));
            // Tests both sides of the boundary: for a wait of 1 s, the right code is refused at
            // 0.9 s, and at 1.0 s attempts are let through again.
            server.Clock.Advance(wait - 0.1);
            Assert.Equal("TooManyFailedJoins", await FunctionError(Join(code)));
            server.Clock.Advance(0.1);
        }
        Assert.True((bool)(await Join(code))["ok"]);

        // Another connection of the same address has its own count.
        var other = await server.ClientAsync();
        Assert.Equal("NoGameWithThisId", await FunctionError(other.CallAsync(PartyFunctions.JoinGame, TestServer.JoinRequest(wrong, other.Uid))));
    }

    [SkippableFact]
    public async Task FailedJoinsOfAnAddressCountOverItsConnections()
    {
        // The allowance per connection is set far out of reach, so the address count alone can
        // refuse.
        await using var server = await TestServer.StartAsync(Store, null, null, "--free-failed-joins-per-address", "3", "--free-failed-joins-per-connection", "100");
        var mc = await server.ClientAsync();
        var code = await TestServer.CreatePartyAsync(mc);
        var wrong = code == "0001" ? "0002" : "0001";
        // Each failure comes from its own connection. The first three are free and the fourth
        // starts a wait of 1 s for the whole address, which then stops a client that has never
        // failed.
        for (var i = 0; i < 4; i++)
        {
            var c = await server.ClientAsync();
            Assert.Equal("NoGameWithThisId", await FunctionError(c.CallAsync(PartyFunctions.JoinGame, TestServer.JoinRequest(wrong, c.Uid))));
        }
        var fresh = await server.ClientAsync();
        Assert.Equal("TooManyFailedJoins", await FunctionError(fresh.CallAsync(PartyFunctions.JoinGame, TestServer.JoinRequest(code, fresh.Uid))));
        server.Clock.Advance(1);
        await TestServer.JoinAsync(fresh, code);
    }

    [SkippableFact]
    public void WithTheDefaultsAGuesserWhoWaitsOutEveryBackOffTriesFewCodesADay()
    {
        var settings = new DatabaseSettings();
        // Runs the back-off by itself, without a server, on a simulated time in ticks.
        var backoff = new JoinBackoff(settings.MaxJoinBackoff, settings.FailedJoinMemory);
        var now = 0L;
        var guesses = 0;
        // Guesses take no time themselves, so `now` moves only by the waits and the loop ends only
        // because failures keep imposing them. At most 100 guesses in two days is about 50 a day.
        while (now < TimeSpan.FromDays(2).Ticks)
        {
            now += backoff.WaitLeft("address", now).Ticks;
            backoff.Failed("address", settings.FreeFailedJoinsPerAddress, now);
            guesses++;
        }
        // With 50 live parties among 10,000 codes a hit takes 200 guesses on average.
        Assert.InRange(guesses, 1, 100);
    }

    [SkippableFact]
    public async Task NewAccountsPerAddressAreRateLimitedWhileKnownAccountsSignIn()
    {
        await using var server = await TestServer.StartAsync(Store, null, null, "--new-accounts-per-hour", "3");
        // Ann and the two clients after her use up the three new accounts of the hour.
        var ann = await server.ClientAsync();
        await server.ClientAsync();
        await server.ClientAsync();

        var refused = await server.UnsignedClientAsync();
        var reply = await refused.RequestAsync(new JObject { ["op"] = "signIn" });
        Assert.Equal("rate-limited", (string)reply["error"]["code"]);
        Assert.Contains("Too many new accounts", (string)reply["error"]["message"]);
        // A wrong token asks for a new account too.
        reply = await refused.RequestAsync(new JObject { ["op"] = "signIn", ["uid"] = ann.Uid, ["token"] = "wrong" });
        Assert.Equal("rate-limited", (string)reply["error"]["code"]);

        // Signing in with the right token creates no account, so it works although the allowance
        // is spent.
        Assert.Equal(ann.Uid, (await server.ClientAsync(ann.Uid, ann.Token)).Uid);
        // Three an hour gives one new account back every 20 minutes, and the refused connection
        // can use it without reconnecting.
        server.Clock.Advance(20 * 60);
        Assert.True((bool)(await refused.RequestAsync(new JObject { ["op"] = "signIn" }))["ok"]);
    }

    [SkippableFact]
    public async Task AccountsInNoPartyAreDeletedAfterTheIdleTimeWithoutSignIn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string idle, idleToken, member, memberToken, recent, recentToken;
            // Both server runs share this clock and the folder, so the second continues at day 31
            // with the data of the first.
            var clock = new Quietstep.Platform.ManualClock();
            // 100,000 minutes is about 69 days, so the member's party outlives the 31 days that
            // pass here and goes on protecting the account.
            string[] settings = { "--account-idle-days", "30", "--party-idle-minutes", "100000" };
            await using (var server = await TestServer.StartAsync(Store, dir, clock, settings))
            {
                var a = await server.ClientAsync();
                var m = await server.ClientAsync();
                var r = await server.ClientAsync();
                (idle, idleToken, member, memberToken, recent, recentToken) = (a.Uid, a.Token, m.Uid, m.Token, r.Uid, r.Token);
                await TestServer.JoinAsync(m, await TestServer.CreatePartyAsync(m));
                server.Clock.Advance(20 * 86400);
                // Signing in at day 20 restarts the idle time: at the sweep on day 31 this account
                // has been idle for 11 days, while the first has reached 31, over the limit of 30.
                await server.ClientAsync(recent, recentToken);
                server.Clock.Advance(11 * 86400);
                server.Database.Sweep();
            }
            // Gone from the disk too: a restart does not bring it back.
            await using (var server = await TestServer.StartAsync(Store, dir, clock, settings))
            {
                // Credentials of a deleted account still sign in but yield a new account, so the
                // deletion shows as a different uid.
                Assert.NotEqual(idle, (await server.ClientAsync(idle, idleToken)).Uid);
                Assert.Equal(member, (await server.ClientAsync(member, memberToken)).Uid);
                Assert.Equal(recent, (await server.ClientAsync(recent, recentToken)).Uid);
            }
        }
        finally
        {
            TestServer.DeleteFolder(dir);
        }
    }

    /// <summary>
    /// Pairs a quota setting with whether a second account may still write once the first has
    /// filled it.
    /// </summary>
    public static TheoryData<string[], bool> LogQuotas() => new()
    {
        // Per account: a second account still has room.
        { new[] { "--log-quota-per-account-mb", "1" }, true },
        // In total: nobody has.
        { new[] { "--log-quota-mb", "1" }, false },
    };

    [SkippableTheory]
    [MemberData(nameof(LogQuotas))]
    public async Task LogsAreFilesWithinTheirQuotasAndAreDeletedByAge(string[] quota, bool otherAccountMayWrite)
    {
        // The size limit for a single log is set above the 600,000-character dump, so a refusal
        // can come only from the quota.
        await using var server = await TestServer.StartAsync(Store, null, null, quota.Concat(new[] { "--max-log-bytes", "700000" }).ToArray());
        var ann = await server.ClientAsync();
        var bob = await server.ClientAsync();
        var dump = new string('x', 600_000);

        Assert.True((bool)(await ann.SetAsync("/logs/2026-01-01 12:00:00", dump))["ok"]);
        // Two dumps make 1,200,000 bytes, more than 1 MB, while one fits.
        var over = await ann.SetAsync("/logs/2026-01-01 12:00:01", dump);
        Assert.Equal("over-quota", (string)over["error"]["code"]);
        Assert.Contains("log space", (string)over["error"]["message"]);
        // The same key replaces its dump, which takes no more room.
        Assert.True((bool)(await ann.SetAsync("/logs/2026-01-01 12:00:00", dump + "y"))["ok"]);
        Assert.Equal(otherAccountMayWrite, (bool)(await bob.SetAsync("/logs/2026-01-01 12:00:00", dump))["ok"]);

        var file = Path.Combine(server.DataDir, "logs", ann.Uid, "2026-01-01 12:00:00.log");
        Assert.Equal(dump + "y", File.ReadAllText(file));
        // The dump lives in the file alone; the database tree holds nothing under logs.
        Assert.Null(server.Database.Transaction(view => view.Get(DbPath.Of("logs"))));

        // Logs are kept by default for 14 days: the sweep at day 13 leaves the file, and the one a
        // second past day 14 deletes it.
        server.Clock.Advance(13 * 86400);
        server.Database.Sweep();
        Assert.True(File.Exists(file));
        server.Clock.Advance(1 * 86400 + 1);
        server.Database.Sweep();
        Assert.False(File.Exists(file));
        // Deleting the file must also give back the counted space, or the write below would be
        // refused.
        Assert.Equal(0, server.Database.LogBytes());
        Assert.True((bool)(await ann.SetAsync("/logs/2026-01-15 12:00:01", dump))["ok"]);
    }

    [SkippableFact]
    public async Task LogSpaceInUseIsCountedAgainAfterARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quietstep-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] settings = { "--log-quota-per-account-mb", "1", "--max-log-bytes", "700000" };
            string uid, token;
            await using (var server = await TestServer.StartAsync(Store, dir, null, settings))
            {
                var ann = await server.ClientAsync();
                (uid, token) = (ann.Uid, ann.Token);
                Assert.True((bool)(await ann.SetAsync("/logs/a", new string('x', 600_000)))["ok"]);
            }
            await using (var server = await TestServer.StartAsync(Store, dir, null, settings))
            {
                var ann = await server.ClientAsync(uid, token);
                // The new process has written nothing yet, so this refusal shows that the first
                // run's 600,000 bytes were counted from disk.
                Assert.Equal("over-quota", (string)(await ann.SetAsync("/logs/b", new string('x', 600_000)))["error"]["code"]);
            }
        }
        finally
        {
            TestServer.DeleteFolder(dir);
        }
    }

    [SkippableFact]
    public async Task APartyOfSixtyCreatingJoiningPlayingAndRecreatingMeetsNoDefaultLimit()
    {
        // No limits are passed, so raising the load or lowering a default below what this party
        // needs makes the test fail.
        await using var server = await TestServer.StartAsync(Store);
        var phones = new List<DbTestClient>();
        for (var i = 0; i < 60; i++) phones.Add(await server.ClientAsync());

        for (var game = 0; game < 4; game++)
        {
            // The MC of each game creates the next party; one phone mistypes the code once.
            var mc = phones[game];
            var code = await TestServer.CreatePartyAsync(mc);
            var typo = code == "9999" ? "9998" : "9999";
            // Here the helper serves to assert that the mistyped code is refused; which id it
            // gives does not matter.
            await FunctionError(phones[59].CallAsync(PartyFunctions.JoinGame, TestServer.JoinRequest(typo, phones[59].Uid)));
            await Task.WhenAll(phones.Select(p => TestServer.JoinAsync(p, code, name: "P" + phones.IndexOf(p))));
            await Ok(mc.SetAsync("/games/" + code + "/GameSettings", TestParty.Settings(mc.Uid)));
            await Ok(mc.SetAsync("/games/" + code + "/GameOptions", TestParty.Options()));
            await Task.WhenAll(phones.Select(p => Ok(p.SetAsync("/games/" + code + "/Players/" + p.Uid + "/State", 9))));
            await Ok(mc.SetAsync("/games/" + code + "/Rounds", TestParty.Rounds(mc.Uid)));
            // The game number ends the key, so each phone keeps four separate logs: 400,000 bytes
            // per account and 24,000,000 for all sixty.
            await Task.WhenAll(phones.Select(p => Ok(p.SetAsync("/logs/2026-01-01 12:00:0" + game, new string('l', 100_000)))));
            // Gives each game a few minutes of server time, in which allowances counted by the
            // minute refill before the next party is created.
            server.Clock.Advance(3 * 60);
            await Ok(mc.SetAsync("/games/" + code + "/Rounds", null));
            // Players leave by deleting their own records, so the same accounts go on to join the
            // next party.
            await Task.WhenAll(phones.Select(p => Ok(p.RemoveAsync("/games/" + code + "/Players/" + p.Uid))));
        }

        // Fails with the server's whole reply as the message, which shows the limit that was met.
        static async Task Ok(Task<JObject> call)
        {
            var reply = await call;
            Assert.True((bool)reply["ok"], reply.ToString());
        }
    }
}
