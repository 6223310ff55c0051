namespace Quietstep.Party;

/// <summary>The phone's own player record and the name the device keeps in its preferences.</summary>
public static class PlayerPreferences
{
    /// <summary>Phone client only: the id, and the name from preferences (simulated players are "Dev " + the id's last 4).</summary>
    public static void Init(this Player player, string clientId, bool simulatedPlayers = false)
    {
        player.Id = clientId;
        player.Name = ClientContext.Current.Preferences.GetString(Player.PlayerNamePreference, "");
        if (simulatedPlayers && clientId != null)
            player.Name = "Dev " + clientId.Substring(Math.Max(0, clientId.Length - 4));
    }

    /// <summary>Keeps the first 20 characters and stores them as the device's player name.</summary>
    public static void SetName(this Player player, string name)
    {
        player.Name = Player.Truncate(name);
        ClientContext.Current.Preferences.SetString(Player.PlayerNamePreference, player.Name);
    }
}
