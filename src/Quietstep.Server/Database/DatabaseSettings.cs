using Newtonsoft.Json.Linq;

namespace Quietstep.Server.Database;

/// <summary>The database's server settings, read once at start.</summary>
public sealed class DatabaseSettings
{
    public string RequiredVersion = "0.0.0";
    public string? DownloadUrl;
    /// <summary>Music Pack id to date-range text; null when the server has none.</summary>
    public JObject? Seasonals;
    public bool MaintenanceMode;
    public TimeSpan PartyIdleTime = TimeSpan.FromHours(6);
    public TimeSpan PurgeInterval = TimeSpan.FromMinutes(1);
    /// <summary>On a shared store, a party nobody on this node has listened to or used for this long is dropped from its memory until next used.</summary>
    public TimeSpan PartyReleaseTime = TimeSpan.FromMinutes(5);
    public int MaxValueBytes = 256 * 1024;
    public int MaxLogBytes = 4 * 1024 * 1024;
    public int MaxFrameBytes = 8 * 1024 * 1024 + 64 * 1024;
    public int SendQueueLimit = 100_000;
    /// <summary>A player's nudges (its Messages entry) are stored at most once per this time; each one vibrates phones hard.</summary>
    public TimeSpan MinNudgeInterval = TimeSpan.FromSeconds(2);

    // Limits against one client using up what everyone shares (codes, disk, accounts).
    public int MaxPartiesPerAccount = 5;
    public int MaxPartiesPerAddress = 50;
    /// <summary>Creates per address per minute (a bucket of this many, refilled over a minute).</summary>
    public int CreatesPerMinute = 10;
    /// <summary>A party nobody is in (never joined, or everyone left) is deleted after this time.</summary>
    public TimeSpan EmptyPartyTime = TimeSpan.FromMinutes(10);
    public int FreeFailedJoinsPerConnection = 5;
    public int FreeFailedJoinsPerAddress = 20;
    public TimeSpan MaxJoinBackoff = TimeSpan.FromHours(1);
    /// <summary>Failed joins are forgotten after this long without one.</summary>
    public TimeSpan FailedJoinMemory = TimeSpan.FromHours(24);
    /// <summary>New anonymous accounts per address per hour.</summary>
    public int NewAccountsPerHour = 200;
    /// <summary>An account in no party that has not signed in for this long is deleted.</summary>
    public TimeSpan AccountIdleTime = TimeSpan.FromDays(30);
    public long LogQuotaPerAccountBytes = 32L * 1024 * 1024;
    public long LogQuotaBytes = 1024L * 1024 * 1024;
    public TimeSpan LogKeepTime = TimeSpan.FromDays(14);
    /// <summary>Where the tree is kept: "sqlite" (a file in the data folder) or "redis://HOST:PORT[,HOST:PORT...]".</summary>
    public string Store = PartyTreeStores.Sqlite;
    /// <summary>What every Redis key of this server starts with, so that several servers or tests can share one Redis.</summary>
    public string StorePrefix = "quietstep";

    public static DatabaseSettings From(ServerSettings s)
    {
        var d = new DatabaseSettings
        {
            RequiredVersion = s.String("required-version", "0.0.0"),
            DownloadUrl = s.String("download-url", null),
            Seasonals = ReadSeasonals(s.String("seasonals", null)),
            MaintenanceMode = s.Bool("maintenance", false),
            PartyIdleTime = TimeSpan.FromMinutes(Positive(s, "party-idle-minutes", 6 * 60)),
            PurgeInterval = TimeSpan.FromSeconds(Positive(s, "purge-interval-seconds", 60)),
            PartyReleaseTime = TimeSpan.FromMinutes(Positive(s, "party-release-minutes", 5)),
            MaxValueBytes = Positive(s, "max-value-bytes", 256 * 1024),
            MaxLogBytes = Positive(s, "max-log-bytes", 4 * 1024 * 1024),
            SendQueueLimit = Positive(s, "send-queue-limit", 100_000),
            MaxPartiesPerAccount = Positive(s, "max-parties-per-account", 5),
            MaxPartiesPerAddress = Positive(s, "max-parties-per-address", 50),
            CreatesPerMinute = Positive(s, "creates-per-minute", 10),
            EmptyPartyTime = TimeSpan.FromMinutes(Positive(s, "empty-party-minutes", 10)),
            FreeFailedJoinsPerConnection = Positive(s, "free-failed-joins-per-connection", 5),
            FreeFailedJoinsPerAddress = Positive(s, "free-failed-joins-per-address", 20),
            MaxJoinBackoff = TimeSpan.FromSeconds(Positive(s, "max-join-backoff-seconds", 3600)),
            FailedJoinMemory = TimeSpan.FromHours(Positive(s, "failed-join-memory-hours", 24)),
            NewAccountsPerHour = Positive(s, "new-accounts-per-hour", 200),
            AccountIdleTime = TimeSpan.FromDays(Positive(s, "account-idle-days", 30)),
            LogQuotaPerAccountBytes = Positive(s, "log-quota-per-account-mb", 32) * 1024L * 1024,
            LogQuotaBytes = Positive(s, "log-quota-mb", 1024) * 1024L * 1024,
            LogKeepTime = TimeSpan.FromDays(Positive(s, "log-keep-days", 14)),
            Store = PartyTreeStores.Check(s.String("store", PartyTreeStores.Sqlite)!),
            StorePrefix = s.String("store-prefix", "quietstep")!,
        };
        d.MinNudgeInterval = TimeSpan.FromMilliseconds(Math.Max(0, s.Int("min-nudge-ms", 2000)));
        // Room for the largest value with its escapes and the request around it.
        d.MaxFrameBytes = Positive(s, "max-frame-bytes", Math.Max(d.MaxValueBytes, d.MaxLogBytes) * 2 + 64 * 1024);
        return d;
    }

    static int Positive(ServerSettings s, string name, int defaultValue)
    {
        var v = s.Int(name, defaultValue);
        return v > 0 ? v : throw new ArgumentException("Setting '" + name + "' must be above 0, not " + v + ".");
    }

    /// <summary>Seasonal ranges from JSON object text, or from the file it names.</summary>
    static JObject? ReadSeasonals(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var text = value.TrimStart().StartsWith('{') ? value : ReadFile(value);
        JObject o;
        try
        {
            o = JObject.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new ArgumentException("Setting 'seasonals' is not a JSON object: " + e.Message);
        }
        foreach (var p in o.Properties())
        {
            if (p.Value.Type != JTokenType.String) throw new ArgumentException("Setting 'seasonals': the range of '" + p.Name + "' must be a string.");
            if (DbPath.KeyProblem(p.Name) is string problem) throw new ArgumentException("Setting 'seasonals': pack id '" + p.Name + "': " + problem);
        }
        return o;
    }

    static string ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("Setting 'seasonals': cannot read '" + path + "': " + e.Message);
        }
    }

    /// <summary>The `application` record clients read at start-up.</summary>
    public JObject ApplicationRecord()
    {
        var o = new JObject { ["RequiredVersion"] = RequiredVersion };
        if (!string.IsNullOrEmpty(DownloadUrl)) o["DownloadURL"] = DownloadUrl;
        return o;
    }
}
