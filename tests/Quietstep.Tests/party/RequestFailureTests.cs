/*
 * Runs the client's create and join requests against a ScriptedServer whose answer is fixed per
 * test, and checks how each failure is reported. Answer turns a test's word into the reply, and
 * the server turns a C# null into a dropped line. Each request test waits for LastError, then
 * checks the event, the keys of its data and the readable text.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Client;
using Quietstep.Platform;

namespace Quietstep.Tests.Party;

/// <summary>Create and join answers the real server never gives: no data, or a line that drops mid-call.</summary>
public class RequestFailureTests
{
    /// <summary>
    /// A number counts as no data, just like JSON null: the party code has to arrive as text, so
    /// 1234 gives the same message as an empty answer.
    /// </summary>
    public static TheoryData<string, string, string> Failures() => new()
    {
        // what the call gets back; expected id; text inside the "Exception" data
        { "null", "NewGameRequestFailed", "tryToCreateGame request returned no data." },
        { "number", "NewGameRequestFailed", "tryToCreateGame request returned no data." },
        { "drop", "NewGameRequestFailed", "The connection to the party server was lost." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task ACreateWithoutAPartyCodeFailsWithTheDefaultId(string answer, string id, string inside)
    {
        await using var server = await ScriptedServer.StartAsync(_ => Answer(answer));
        using var device = new TestDevice("Dee", server.BaseAddress);
        device.SignIn();

        device.Do(m => m.RequestNewGame(device.Player, false));

        TestDevice.Pump.Until(() => device.LastError != null, "the failure", device);
        // Signing in has already recorded an ApplicationData event, so only the last event is
        // compared.
        Assert.Equal("CreatedGameFailed " + id, device.Events[^1]);
        Assert.Equal(new[] { "Exception" }, device.LastError.Data.Keys);
        Assert.Contains(inside, device.LastError.Data["Exception"]);
        Assert.StartsWith("Couldn't create a party. Raw exception: ", device.LastError.ToReadableString());
        Assert.Equal("", device.Manager.connectedGameId);
    }

    [Theory]
    [InlineData("null", "tryToJoinGame request returned no data.")]
    [InlineData("drop", "The connection to the party server was lost.")]
    public async Task AJoinWithoutThePartyFailsWithTheCodeBeforeTheException(string answer, string inside)
    {
        await using var server = await ScriptedServer.StartAsync(_ => Answer(answer));
        using var device = new TestDevice("Dee", server.BaseAddress);
        device.SignIn();

        device.Do(m => m.RequestJoinGame(device.Player, "4321"));

        TestDevice.Pump.Until(() => device.LastError != null, "the failure", device);
        // With the event from signing in filtered out, exactly one must remain: a failed join is
        // reported once, and no party event comes before it.
        Assert.Equal(new[] { "JoinGameFailed JoinGameRequestFailed" }, device.Events.Where(e => !e.StartsWith("ApplicationData")));
        // The order counts as well as the content, so GameId has to be added before Exception.
        Assert.Equal(new[] { "GameId", "Exception" }, device.LastError.Data.Keys);
        Assert.Equal("4321", device.LastError.Data["GameId"]);
        Assert.Contains(inside, device.LastError.Data["Exception"]);
        Assert.StartsWith("Couldn't join party with code '4321'. Raw exception: ", device.LastError.ToReadableString());
    }

    [Fact]
    public async Task AnEmptyApplicationRecordFallsBackToTheOwnVersion()
    {
        // Everything but the sign-in is answered with JSON null, so the application record reads
        // as empty.
        await using var server = await ScriptedServer.StartAsync(_ => JValue.CreateNull());
        using var device = new TestDevice("Dee", server.BaseAddress);

        device.SignIn();

        // The event text ends in a space because the download URL after the version is empty.
        Assert.Equal(new[] { "ApplicationData " + ApplicationManager.version + " " }, device.Events);
        Assert.True(device.Context.Logs.Contains(LogType.Warning,
            "Received empty ApplicationData. Invoking OnApplicationDataReceived with ApplicationManager.version and empty Download URL."));
    }

    /// <summary>
    /// The two kinds of null differ: JValue.CreateNull() is a real reply without data, while the
    /// plain null of the last arm, reached by "drop", makes the server cut the connection.
    /// </summary>
    static JToken Answer(string answer) => answer switch
    {
        "null" => JValue.CreateNull(),
        "number" => 1234,
        _ => null,
    };
}
