/*
 * Checks how a FirebaseError prints, how it reads to the user, and how
 * FirebaseManager.ToFirebaseError draws an error id out of an exception. The first tests build
 * errors by hand with AddData. The mapping tests enter a ClientContext first, so that failures
 * logged during the mapping land in that client's Logs, where they are read back.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Platform.Database;

namespace Quietstep.Tests.Party;

public class FirebaseErrorTests
{
    [Fact]
    public void PrintsItsIdAloneOrFollowedByItsDataInOrder()
    {
        var error = new FirebaseError("JoinGameRequestFailed");
        Assert.Equal("JoinGameRequestFailed", error.ToString());

        error.AddData("GameId", "1234");
        error.AddData("Exception", "first");
        // Setting a key again replaces its value but keeps its place: GameId still prints first,
        // now with 5678.
        error.AddData("GameId", "5678");

        Assert.Equal("JoinGameRequestFailed. GameId: 5678; Exception: first; ", error.ToString());
    }

    /// <summary>
    /// Each row holds an id, a flat list of keys and values, and the sentence expected. Ids match
    /// by exact case, so the lower-case one falls through to the unknown sentence.
    /// </summary>
    public static TheoryData<string, string[], string> Sentences() => new()
    {
        { "NewGameRequestFailed", new[] { "Exception", "boom" }, "Couldn't create a party. Raw exception: boom" },
        { "JoinGameRequestFailed", new[] { "GameId", "1234", "Exception", "boom" }, "Couldn't join party with code '1234'. Raw exception: boom" },
        // Missing data reads as empty text.
        { "JoinGameRequestFailed", new string[0], "Couldn't join party with code ''. Raw exception: " },
        { "NoGameWithThisId", new string[0], "Couldn't find a party with code ''." },
        // The join screens' own id for a mistyped code has no sentence of its own.
        { "NoGameWithIdFound", new[] { "GameId", "1234" }, "Unknown error: NoGameWithIdFound" },
        { "nogamewiththisid", new[] { "GameId", "1234" }, "Unknown error: nogamewiththisid" },
        { "", new string[0], "Unknown error: " },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void ReadsAsTheUsersSentence(string id, string[] data, string sentence)
    {
        var error = new FirebaseError(id);
        // Takes the list two at a time, key then value, so its length must be even.
        for (var i = 0; i < data.Length; i += 2) error.AddData(data[i], data[i + 1]);
        Assert.Equal(sentence, error.ToReadableString());
    }

    [Fact]
    public void TheFirstFunctionErrorGivesTheIdAndTheFailuresBeforeItAreLogged()
    {
        var client = new ClientContext("mapping");
        using var _ = client.Enter();
        // The function error sits inside a second AggregateException, so the mapping has to look
        // through nested ones while keeping their order.
        var failure = new AggregateException(
            new DatabaseException(new DatabaseError("unavailable", "The connection dropped.")),
            new AggregateException(new FunctionException(new DatabaseError("function", "NoGameWithThisId"))),
            new FunctionException(new DatabaseError("function", "MaintenanceModeEnabled")));

        var error = FirebaseManager.ToFirebaseError(failure, "JoinGameRequestFailed");

        // The first function error decides; the maintenance error after it is ignored.
        Assert.Equal("NoGameWithThisId", error.Id);
        // The mapping adds no data; GameId and Exception are left to its caller.
        Assert.Empty(error.Data);
        var errors = client.Logs.Snapshot().Where(l => l.Type == LogType.Error).Select(l => l.Text);
        // Exactly one line: neither the chosen error nor the one after it is logged.
        Assert.Equal(new[] { "The connection dropped." }, errors);
    }

    [Fact]
    public void WithoutAFunctionErrorTheDefaultIdStays()
    {
        var client = new ClientContext("mapping");
        using var _ = client.Enter();

        // A timeout is no function error, so the id passed as the default is kept and the message
        // goes to the log.
        var error = FirebaseManager.ToFirebaseError(new AggregateException(new TimeoutException("Too slow.")), "NewGameRequestFailed");

        Assert.Equal("NewGameRequestFailed", error.Id);
        Assert.True(client.Logs.Contains(LogType.Error, "Too slow."));
    }
}
