namespace Quietstep.Platform.Database;

/// <summary>
/// The anonymous account of this device, kept in its preferences so that a restart signs in
/// as the same client. The token is a secret: it is never logged.
/// </summary>
sealed class StoredCredentials
{
    const string UserIdKey = "DatabaseUserId";
    const string TokenKey = "DatabaseToken";

    readonly IPreferences preferences;

    public StoredCredentials(IPreferences preferences) => this.preferences = preferences;

    public string UserId => preferences.GetString(UserIdKey, "");
    public string Token => preferences.GetString(TokenKey, "");

    public void Store(string userId, string token)
    {
        if (userId == UserId && token == Token) return;
        preferences.SetString(UserIdKey, userId);
        preferences.SetString(TokenKey, token);
        preferences.Save();
    }
}
