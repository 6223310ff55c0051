using Quietstep.Platform;

namespace Quietstep.Party;

// Placeholder with the members other parts call; the database client replaces its body.
public sealed class FirebaseManager
{
    public static FirebaseManager instance => ClientContext.Current.GetOrCreate(() => new FirebaseManager());

    public string connectedGameId = "";
    public string firebaseUserId = "";

    public bool Authenticated => !string.IsNullOrEmpty(firebaseUserId);
    public string AuthenticatedUserUID => firebaseUserId;

    public void UpdateRounds(Dictionary<string, Round> rounds) { }
    public void UpdateNewGameHistoryEntry(string key, GameHistoryEntry entry) { }
    public void UpdatePlayerState(Player player) { }
    public void UpdateGameOptions(GameOptions options) { }
    public void UpdateGameSettings(GameSettings settings) { }
}
