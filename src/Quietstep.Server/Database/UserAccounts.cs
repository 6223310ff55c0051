using System.Security.Cryptography;
using System.Text;

namespace Quietstep.Server.Database;

/// <summary>
/// Anonymous accounts: a random uid and a random secret token, of which only a SHA-256 hash is
/// kept (the token carries 256 random bits, so a plain hash cannot be reversed by guessing).
/// </summary>
public sealed class UserAccounts
{
    public const int UidLength = 28;
    const string UidAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    readonly TreeStorage storage;

    public UserAccounts(TreeStorage storage) => this.storage = storage;

    /// <summary>The same uid when uid and token match a stored account; otherwise a new account.</summary>
    public (string Uid, string Token) SignIn(string? uid, string? token)
    {
        if (uid != null && token != null && uid.Length == UidLength)
        {
            var stored = storage.FindTokenHash(uid);
            if (stored != null && CryptographicOperations.FixedTimeEquals(stored, Hash(token))) return (uid, token);
        }
        var newUid = RandomNumberGenerator.GetString(UidAlphabet, UidLength);
        var newToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        storage.AddUser(newUid, Hash(newToken));
        return (newUid, newToken);
    }

    static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
