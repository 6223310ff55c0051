/*
 * Checks that the party writes listed here do nothing but log one error while the client is in no
 * party. Operations pairs a name with the expected message, and the test turns the name into a
 * call on the client's FirebaseManager. The call runs inside the entered ClientContext, so its
 * message lands in the log that is compared afterwards.
 */
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Tests.Party;

public class OutsideAPartyTests
{
    /// <summary>
    /// A new row also needs an arm in the switch below; without one it would call LeaveGame and
    /// fail on the message.
    /// </summary>
    public static TheoryData<string, string> Operations() => new()
    {
        { "UpdatePlayerState", "Couldn't update player state because connectedGameId is empty." },
        { "UpdateGameOptions", "Couldn't update options because connectedGameId is empty." },
        { "UpdateRounds", "Couldn't update rounds because connectedGameId is empty." },
        { "UpdateGameSettings", "Couldn't update game settings because connectedGameId is empty." },
        { "UpdatePlayerMessage", "Couldn't send player message because connectedGameId is empty." },
        { "UpdateNewGameHistoryEntry", "Couldn't add game history entry because connectedGameId is empty." },
        { "KickPlayer", "Couldn't kick player because connectedGameId is empty." },
        { "LeaveGame", "Couldn't leave game because connectedGameId is already empty." },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EveryWriteOutsideAPartyLogsAndDoesNothing(string operation, string logged)
    {
        var client = new ClientContext("outside");
        // Entered before the manager is fetched and stays so until the test ends, so the write
        // logs to this client.
        using var _ = client.Enter();
        var m = client.Firebase();
        var player = new Player { Id = "me" };

        // The arms just wrap the calls; nothing runs until write is invoked. LeaveGame has no name
        // of its own here and is the default arm.
        Action write = operation switch
        {
            "UpdatePlayerState" => () => m.UpdatePlayerState(player),
            "UpdateGameOptions" => () => m.UpdateGameOptions(new GameOptions()),
            "UpdateRounds" => () => m.UpdateRounds(null),
            "UpdateGameSettings" => () => m.UpdateGameSettings(new GameSettings { HostId = "me" }),
            "UpdatePlayerMessage" => () => m.UpdatePlayerMessage(new PlayerMessage { FromPlayerId = "me", ToPlayerId = "you" }),
            "UpdateNewGameHistoryEntry" => () => m.UpdateNewGameHistoryEntry("Round0", new GameHistoryEntry()),
            "KickPlayer" => () => m.KickPlayer("you"),
            _ => () => m.LeaveGame(player),
        };
        write();

        // The complete log is compared, so a second message or another log type fails as well.
        Assert.Equal(new[] { (LogType.Error, logged) }, client.Logs.Snapshot().Select(l => (l.Type, l.Text)));
        // The refused write must not have left a database reference in the cache either.
        Assert.Empty(m.cachedDatabaseReferences);
    }
}
