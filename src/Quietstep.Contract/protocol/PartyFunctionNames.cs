namespace Quietstep.Protocol;

/// <summary>The party server's two callable functions.</summary>
public static class PartyFunctionNames
{
    public const string CreateGame = "tryToCreateGame";
    public const string JoinGame = "tryToJoinGame";
}
