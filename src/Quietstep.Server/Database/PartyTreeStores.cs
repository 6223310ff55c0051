namespace Quietstep.Server.Database;

/// <summary>The store named by the "store" setting: SQLite in the data folder, or a Redis server or cluster.</summary>
public static class PartyTreeStores
{
    public const string Sqlite = "sqlite";
    public const string RedisScheme = "redis://";

    /// <summary>The setting as given, or an error naming what is wrong with it.</summary>
    public static string Check(string store)
    {
        if (store == Sqlite) return store;
        if (!store.StartsWith(RedisScheme, StringComparison.Ordinal) || RedisEndpoints(store).Count == 0)
            throw new ArgumentException("Setting 'store' must be sqlite or redis://HOST:PORT[,HOST:PORT...], not '" + store + "'.");
        return store;
    }

    public static IPartyTreeStore Open(string store, string dataDir, string prefix)
    {
        if (store == Sqlite) return new TreeStorage(dataDir);
        try
        {
            return new RedisTreeStore(RedisEndpoints(store), prefix);
        }
        catch (StackExchange.Redis.RedisConnectionException)
        {
            // A setting naming no Redis that answers ends the start with one line, like any bad setting.
            throw new ArgumentException("Setting 'store': no Redis answers at " + store.Substring(RedisScheme.Length) + ".");
        }
    }

    /// <summary>Every HOST:PORT of the setting, or none when one of them is not one.</summary>
    static List<string> RedisEndpoints(string store)
    {
        var all = store.Substring(RedisScheme.Length).Split(',', StringSplitOptions.TrimEntries);
        var good = all.Where(e => e.LastIndexOf(':') is var colon and > 0 && int.TryParse(e.AsSpan(colon + 1), out var port) && port is > 0 and < 65536).ToList();
        return good.Count == all.Length ? good : new List<string>();
    }
}
