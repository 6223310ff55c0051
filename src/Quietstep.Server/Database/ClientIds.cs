namespace Quietstep.Server.Database;

/// <summary>
/// The ids a signed-in user may act as: its own uid, and the ids of the simulated clients it
/// runs (its uid followed by 4 characters of <see cref="SimulatedAlphabet"/>).
/// </summary>
public static class ClientIds
{
    public const string SimulatedAlphabet = "QWERTYUIOPASDFGHJKLZXCVBNM0123456789";
    public const int SimulatedSuffixLength = 4;

    public static bool Owns(string uid, string clientId)
    {
        if (string.IsNullOrEmpty(uid) || clientId == null) return false;
        if (clientId.Length == uid.Length) return string.Equals(clientId, uid, StringComparison.Ordinal);
        if (clientId.Length != uid.Length + SimulatedSuffixLength || !clientId.StartsWith(uid, StringComparison.Ordinal)) return false;
        for (var i = uid.Length; i < clientId.Length; i++)
            if (SimulatedAlphabet.IndexOf(clientId[i]) < 0) return false;
        return true;
    }
}
