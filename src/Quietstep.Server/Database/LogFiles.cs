using System.Text;

namespace Quietstep.Server.Database;

/// <summary>
/// Uploaded log dumps as files, DATA/logs/{account}/{key}.log, never held in memory: a quota per
/// account and one for all of them, and files older than the keeping time deleted. The server's
/// clock stamps each file, so that ages survive a restart and tests can move time.
/// Not thread-safe: used under the database's lock.
/// </summary>
public sealed class LogFiles
{
    /// <summary>The folder of dumps stored before logs were files, whose account is not known.</summary>
    public const string EarlierFolder = "_earlier";

    readonly string root;
    readonly long perAccountQuota;
    readonly long totalQuota;
    readonly Dictionary<string, long> accountBytes = new(StringComparer.Ordinal);
    long totalBytes;

    public LogFiles(string dataDir, long perAccountQuota, long totalQuota)
    {
        root = Path.Combine(dataDir, "logs");
        this.perAccountQuota = perAccountQuota;
        this.totalQuota = totalQuota;
        Directory.CreateDirectory(root);
        foreach (var file in Directory.EnumerateFiles(root, "*.log", SearchOption.AllDirectories))
            Count(AccountOf(file), new FileInfo(file).Length);
    }

    public long TotalBytes => totalBytes;

    /// <summary>Stores the dump under the account's key, replacing one of the same key; refused with over-quota past either quota.</summary>
    public void Write(string account, string key, string text, DateTime now, bool quota = true)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var file = FileOf(account, key);
        var replaced = File.Exists(file) ? new FileInfo(file).Length : 0;
        var growth = bytes.Length - replaced;
        if (quota && accountBytes.GetValueOrDefault(account) + growth > perAccountQuota)
            throw new DbError(DbError.OverQuota, "The server's log space for this account is full (" + perAccountQuota / (1024 * 1024) + " MiB); older logs are deleted after a while.");
        if (quota && totalBytes + growth > totalQuota)
            throw new DbError(DbError.OverQuota, "The server's log space is full; older logs are deleted after a while.");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Whole or not at all: a reader never sees half a dump.
        var part = file + ".part";
        File.WriteAllBytes(part, bytes);
        File.SetLastWriteTimeUtc(part, now);
        File.Move(part, file, true);
        Count(account, growth);
    }

    /// <summary>Deletes the files stamped before the cutoff; returns how many.</summary>
    public int Purge(DateTime cutoff)
    {
        var deleted = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.log", SearchOption.AllDirectories).ToList())
        {
            var info = new FileInfo(file);
            if (info.LastWriteTimeUtc >= cutoff) continue;
            var length = info.Length;
            info.Delete();
            Count(AccountOf(file), -length);
            deleted++;
        }
        foreach (var dir in Directory.EnumerateDirectories(root))
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        return deleted;
    }

    // Keys and uids are of safe characters only (letters, digits, '-', '_', ':', space).
    string FileOf(string account, string key) => Path.Combine(root, account, key + ".log");

    string AccountOf(string file) => Path.GetFileName(Path.GetDirectoryName(file)!);

    void Count(string account, long bytes)
    {
        var now = accountBytes.GetValueOrDefault(account) + bytes;
        if (now <= 0) accountBytes.Remove(account);
        else accountBytes[account] = now;
        totalBytes += bytes;
    }
}
