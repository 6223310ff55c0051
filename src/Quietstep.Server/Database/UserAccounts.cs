using System.Security.Cryptography;
using System.Text;

namespace Quietstep.Server.Database;

/// <summary>
/// Anonymous accounts: a random uid and a random secret token, of which only a SHA-256 hash is
/// kept (the token carries 256 random bits, so a plain hash cannot be reversed by guessing).
/// Held in memory with the time of their last sign-in; not thread-safe: used under the database's lock.
/// </summary>
public sealed class UserAccounts
{
    public const int UidLength = 28;
    const string UidAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    readonly IPartyTreeStore storage;
    readonly Dictionary<string, (byte[] Hash, long LastSignIn)> accounts;

    public UserAccounts(IPartyTreeStore storage, long now)
    {
        this.storage = storage;
        accounts = storage.LoadUsers();
        // Accounts stored before sign-in times were kept count from now.
        foreach (var (uid, a) in accounts.ToList())
            if (a.LastSignIn == 0) accounts[uid] = (a.Hash, now);
    }

    public int Count => accounts.Count;

    public bool Has(string uid) => accounts.ContainsKey(uid);

    /// <summary>An account another server node made, as the shared store holds it.</summary>
    public void Remember(string uid, byte[] hash, long lastSignIn) => accounts.TryAdd(uid, (hash, lastSignIn));

    /// <summary>Takes in the store's accounts: those made elsewhere, and sign-ins elsewhere that are later than the ones seen here.</summary>
    public void Refresh(Dictionary<string, (byte[] Hash, long LastSignIn)> stored)
    {
        foreach (var (uid, a) in stored)
            if (!accounts.TryGetValue(uid, out var mine) || mine.LastSignIn < a.LastSignIn) accounts[uid] = (mine.Hash ?? a.Hash, Math.Max(mine.LastSignIn, a.LastSignIn));
    }

    /// <summary>True when the uid and token match a stored account, whose sign-in time is then renewed.</summary>
    public bool TrySignIn(string? uid, string? token, long now)
    {
        if (uid == null || token == null || uid.Length != UidLength) return false;
        if (!accounts.TryGetValue(uid, out var account) || !CryptographicOperations.FixedTimeEquals(account.Hash, Hash(token))) return false;
        accounts[uid] = (account.Hash, now);
        storage.TouchUser(uid, now);
        return true;
    }

    public (string Uid, string Token) Create(long now)
    {
        var newUid = RandomNumberGenerator.GetString(UidAlphabet, UidLength);
        var newToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var hash = Hash(newToken);
        storage.AddUser(newUid, hash, now);
        accounts[newUid] = (hash, now);
        return (newUid, newToken);
    }

    /// <summary>Deletes the accounts that last signed in before the cutoff and are not kept; returns how many.</summary>
    public int Purge(long cutoff, Func<string, bool> keep)
    {
        var gone = accounts.Where(a => a.Value.LastSignIn < cutoff && !keep(a.Key)).Select(a => a.Key).ToList();
        foreach (var uid in gone)
        {
            storage.DeleteUser(uid);
            accounts.Remove(uid);
        }
        return gone.Count;
    }

    static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
