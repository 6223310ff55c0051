/*
 * Starts a real server for each error id, brings it into the state that makes it refuse, and
 * compares the error the device ends up with. ServerErrors gives the id and sentence, SettingsFor
 * the server options, and the switch in the test the steps that lead there. Create and Join go
 * through the device's manager and wait for LastError, while JoinWithManifest calls the server
 * function itself and maps the exception. PartyMadeBy and PartyMadeWith set up parties beforehand.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Server.Database;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.Party;

/// <summary>Every error id the party functions give, produced by the real server and read back as the user's sentence.</summary>
public class PartyErrorTests
{
    /// <summary>
    /// The party code may not exist until the server has made the party, so rows carry this marker
    /// and the test swaps in the real code before comparing.
    /// </summary>
    const string Code = "{code}";
    /// <summary>
    /// Marks where the store name from ApplicationManager goes, so the rows need not repeat it.
    /// </summary>
    const string Store = "{store}";

    /// <summary>
    /// An id that the test's switch does not name is taken for a version mismatch, so a new row of
    /// another kind needs its own case there.
    /// </summary>
    public static TheoryData<string, string> ServerErrors() => new()
    {
        { "MaintenanceModeEnabled", "The game's servers are currently in maintenance mode. Try again in 10 or 15 minutes." },
        { "NoFreeGameIds", "Couldn't create a party because the server is full. Try again later." },
        { "NoGameWithThisId", "Couldn't find a party with code '{code}'." },
        {
            "PartyGameVersionHigher",
            "Couldn't join the party with code '{code}' because that party was created with a newer version of the game. Update the app through {store} and try to join this party again."
        },
        {
            "PartyMultiplayerVersionHigher",
            "Couldn't join the party with code '{code}' because that party was created with a newer version of the game. Update the app through {store} and try to join this party again."
        },
        {
            "PartyGameVersionLower",
            "Couldn't join the party with code '{code}' because that party was created with an older version of the game. Get the person who created this party to update the game through {store} and have someone with the latest version of the game create a party instead."
        },
        {
            "PartyMultiplayerVersionLower",
            "Couldn't join the party with code '{code}' because that party was created with an older version of the game. Get the person who created this party to update the game through {store} and have someone with the latest version of the game create a party instead."
        },
        {
            "PartyManifestVersionHigher",
            "Couldn't join the party with code '{code}' because the party was created with a newer version of the song playlist than the one you downloaded. Close, kill, and restart the app and try to join the party again."
        },
        {
            "PartyManifestVersionLower",
            "Couldn't join the party with code '{code}' because the party was created with an older version of the song playlist than the one you downloaded. The person who created the party should close, kill, and restart their app, and you should create a new party instead."
        },
        { "TooManyParties", "Couldn't create a party because you, or your network, already have too many open parties. Leave one and try again." },
        { "TooManyPartyCreations", "Couldn't create a party because too many were created from your network just now. Try again in a minute." },
        {
            "TooManyFailedJoins",
            "Couldn't join party with code '{code}' because too many wrong codes were tried from this device or network. Wait a while and try again."
        },
    };

    /// <summary>
    /// A limit of 1 lets a test reach the refusal in two or three calls. Ids without an entry start
    /// the server with no extra options.
    /// </summary>
    static string[] SettingsFor(string id) => id switch
    {
        "MaintenanceModeEnabled" => new[] { "--maintenance", "true" },
        "TooManyParties" => new[] { "--max-parties-per-account", "1" },
        "TooManyPartyCreations" => new[] { "--creates-per-minute", "1" },
        "TooManyFailedJoins" => new[] { "--free-failed-joins-per-connection", "1" },
        _ => Array.Empty<string>(),
    };

    [Theory]
    [MemberData(nameof(ServerErrors))]
    public async Task EveryFunctionErrorReadsAsItsSentence(string id, string sentence)
    {
        // A new server for each row, so that limits used up, codes taken and maintenance mode do
        // not carry over.
        await using var server = await TestServer.StartAsync(null, null, SettingsFor(id));
        using var device = new TestDevice("Dee", server.Server.BaseAddress);
        device.SignIn();

        // Stays empty when creating fails, since there is no code then; the checks at the end rely
        // on that.
        var code = "";
        FirebaseError error;
        switch (id)
        {
            case "MaintenanceModeEnabled":
                error = Create(device);
                break;
            case "NoFreeGameIds":
                // Takes every code from 0 up to CodeCount directly in the database, which is far
                // quicker than creating that many parties. D4 pads to four digits, so 7 becomes
                // 0007.
                server.Database.Transaction(view =>
                {
                    for (var n = 0; n < PartyFunctions.CodeCount; n++)
                        view.Set(DbPath.Of("games", n.ToString("D4")), new JObject { ["Metadata"] = new JObject { ["GameVersion"] = "1" } });
                    return 0;
                });
                error = Create(device);
                break;
            case "NoGameWithThisId":
                // Nothing has created a party on this new server, so the code is unknown.
                code = "0420";
                error = Join(device, code);
                break;
            case "TooManyParties" or "TooManyPartyCreations":
                // Uses up the limit of 1 with the device's own account and connection: as its one
                // open party in the first case, as the one creation allowed per minute in the
                // second. The next create is then refused.
                await PartyMadeBy(device);
                error = Create(device);
                break;
            case "TooManyFailedJoins":
                code = "0420";
                // The first unknown code is free, the second makes the connection wait a second.
                Assert.Equal("NoGameWithThisId", Join(device, code).Id);
                // Join waits until LastError is set, so a leftover error would end the next wait
                // at once with the old result.
                device.LastError = null;
                Assert.Equal("NoGameWithThisId", Join(device, code).Id);
                device.LastError = null;
                // Must reach the server while that wait is still running; later it would count as
                // one more wrong code.
                error = Join(device, code);
                break;
            case "PartyManifestVersionHigher" or "PartyManifestVersionLower":
                // This client has no manifest of its own yet, so the request carries another one.
                code = await PartyMadeWith(server, ApplicationManager.version, ApplicationManager.Of(device.Context).MultiplayerVersion, 7);
                // The id describes the party, not the joiner: against the party's 7, a joiner with
                // 3 finds it higher and one with 11 finds it lower.
                error = await JoinWithManifest(device, code, id.EndsWith("Higher") ? 3 : 11);
                break;
            default:
                // Just one of the two versions is moved away from the device's own, so the other
                // check cannot answer first. PartyGameVersionHigher gives a party with game
                // version 99.0.0 and the device's multiplayer version;
                // PartyMultiplayerVersionLower gives the device's game version and multiplayer
                // version 0.
                var newer = id.EndsWith("Higher");
                var game = id.StartsWith("PartyGame") ? (newer ? "99.0.0" : "0.0.1") : ApplicationManager.version;
                var multiplayer = id.StartsWith("PartyMultiplayer") ? (newer ? "99" : "0") : ApplicationManager.Of(device.Context).MultiplayerVersion;
                code = await PartyMadeWith(server, game, multiplayer, 0);
                error = Join(device, code);
                break;
        }

        Assert.Equal(id, error.Id);
        Assert.Equal(sentence.Replace(Code, code).Replace(Store, ApplicationManager.storeName), error.ToReadableString());
        // The raw exception kept in the data must still name the id the server sent.
        Assert.Contains(id, error.Data["Exception"]);
        // Join errors hold the code first and the exception second; errors from creating are
        // skipped, having no code.
        if (code != "") Assert.Equal(new[] { "GameId", "Exception" }, error.Data.Keys);
        // A refusal must leave the device outside any party.
        Assert.Equal("", device.Manager.connectedGameId);
    }

    /// <summary>
    /// Expects a refusal: LastError must be null beforehand, and if the server did create a party
    /// the wait would not be met. The device's newest event has to carry the same id as the error.
    /// </summary>
    static FirebaseError Create(TestDevice device)
    {
        device.Do(m => m.RequestNewGame(device.Player, false));
        TestDevice.Pump.Until(() => device.LastError != null, "the create failure", device);
        Assert.Equal("CreatedGameFailed " + device.LastError.Id, device.Events[^1]);
        return device.LastError;
    }

    /// <summary>
    /// Works like Create and has the same precondition, so a caller that joins repeatedly clears
    /// LastError in between.
    /// </summary>
    static FirebaseError Join(TestDevice device, string code)
    {
        device.Do(m => m.RequestJoinGame(device.Player, code));
        TestDevice.Pump.Until(() => device.LastError != null, "the join failure", device);
        Assert.Equal("JoinGameFailed " + device.LastError.Id, device.Events[^1]);
        return device.LastError;
    }

    /// <summary>A party created by the device's account, through the wire.</summary>
    static async Task PartyMadeBy(TestDevice device)
    {
        // Calls the server function without RequestNewGame, so the manager does not take the new
        // party as its own and connectedGameId stays empty for the final check.
        var request = new Dictionary<string, object>
        {
            ["GameStartTime"] = 0L,
            ["GameVersion"] = ApplicationManager.version,
            ["MultiplayerVersion"] = ApplicationManager.Of(device.Context).MultiplayerVersion,
            ["ManifestVersion"] = 0L,
            ["ClientIsPlayer"] = true,
        };
        await device.Manager.Database.CallFunctionAsync(PartyFunctions.CreateGame, request);
    }

    static async Task<string> PartyMadeWith(TestServer server, string version, string multiplayer, long manifest)
    {
        // A separate client makes the party, so the device under test stays free to join it.
        var creator = await server.ClientAsync();
        var reply = await creator.CallAsync(PartyFunctions.CreateGame, TestServer.CreateRequest(version, multiplayer, manifest));
        // Stops here with the server's reply if the setup itself is refused, instead of as a
        // puzzling join error later.
        Assert.True((bool)reply["ok"], reply.ToString());
        return (string)reply["value"];
    }

    static async Task<FirebaseError> JoinWithManifest(TestDevice device, string code, long manifest)
    {
        // Written by hand because the manifest version has to differ from the device's own; the
        // remaining versions match, so the manifest is what gets refused.
        var request = new Dictionary<string, object>
        {
            ["GameId"] = code,
            ["GameVersion"] = ApplicationManager.version,
            ["MultiplayerVersion"] = ApplicationManager.Of(device.Context).MultiplayerVersion,
            ["ManifestVersion"] = manifest,
            ["PlayerId"] = device.Id,
            ["Player"] = "{\"Name\":\"Dee\",\"State\":1,\"RoundData\":\"\"}",
        };
        var call = device.Manager.Database.CallFunctionAsync(PartyFunctions.JoinGame, request);
        // Waits for the task to fail. Only then is call.Exception set, and it holds the
        // AggregateException that await would have unwrapped.
        await Assert.ThrowsAnyAsync<Exception>(() => call);
        var error = FirebaseManager.ToFirebaseError(call.Exception, "JoinGameRequestFailed");
        // Added here because this path does not go through the manager's join, in the order that
        // the test checks: GameId, then Exception.
        error.AddData("GameId", code);
        error.AddData("Exception", call.Exception!.ToString());
        return error;
    }
}
