using System.Globalization;
using System.Text;
using Quietstep.Platform;

namespace Quietstep.Client;

/// <summary>One captured log message.</summary>
public sealed class LogEntry
{
    public string time;
    public string output;
    public string stacktrace;
}

/// <summary>
/// Keeps every log message of the process in memory, from any thread, so it can be shown by the
/// developer overlay or uploaded. Shared by all clients of the process.
/// </summary>
public sealed class LogHandler
{
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    static readonly Lazy<LogHandler> instance = new(() => new LogHandler());

    readonly object logsLock = new();
    readonly List<LogEntry> logs = new();
    readonly Func<DateTime> utcNow;
    bool enabled;

    /// <param name="utcNow">Clock of the entries' times; each message's own time (its client's device clock) when not given.</param>
    public LogHandler(Func<DateTime> utcNow = null) => this.utcNow = utcNow;

    public static LogHandler Instance => instance.Value;

    /// <summary>Starts receiving every log message.</summary>
    public void Enable()
    {
        lock (logsLock)
        {
            if (enabled) return;
            enabled = true;
            Log.MessageLogged += HandleLog;
        }
    }

    public void Disable()
    {
        lock (logsLock)
        {
            if (!enabled) return;
            enabled = false;
            Log.MessageLogged -= HandleLog;
        }
    }

    /// <summary>Each entry as time, newline, text, blank line.</summary>
    public string GetLogsForDebug()
    {
        var text = new StringBuilder();
        lock (logsLock)
        {
            foreach (var e in logs) text.Append(e.time).Append('\n').Append(e.output).Append("\n\n");
        }
        return text.ToString();
    }

    /// <summary>Each entry as "text||time||stack trace||||"; the list is emptied.</summary>
    public string GetAndClearLogs()
    {
        var text = new StringBuilder();
        lock (logsLock)
        {
            foreach (var e in logs) text.Append(FormatForUpload(e));
            logs.Clear();
        }
        return text.ToString();
    }

    /// <summary>The entries held now, in order, for an upload that removes them only once it is confirmed.</summary>
    public IReadOnlyList<LogEntry> GetLogEntries()
    {
        lock (logsLock) return logs.ToArray();
    }

    /// <summary>Removes exactly these entries; entries logged since they were read stay.</summary>
    public void RemoveEntries(IReadOnlyCollection<LogEntry> sent)
    {
        var set = new HashSet<LogEntry>(sent, ReferenceEqualityComparer.Instance);
        lock (logsLock) logs.RemoveAll(set.Contains);
    }

    /// <summary>One entry as the upload writes it: "text||time||stack trace||||".</summary>
    public static string FormatForUpload(LogEntry e) => e.output + "||" + e.time + "||" + e.stacktrace + "||||";

    void HandleLog(LogMessage message)
    {
        var entry = new LogEntry
        {
            time = (utcNow?.Invoke() ?? message.UtcTime).ToString(DateTimeFormat, CultureInfo.InvariantCulture),
            output = message.Text,
            stacktrace = message.StackTrace ?? "",
        };
        lock (logsLock) logs.Add(entry);
    }
}
