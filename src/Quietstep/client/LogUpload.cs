using System.Globalization;
using Newtonsoft.Json;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Platform.Database;

namespace Quietstep.Client;

/// <summary>
/// Sends the collected log to the party database and removes the sent entries only once the
/// server has stored every part. A log over the server's limit for one value goes in parts; a
/// single entry over it is cut, with a note of how much was cut.
/// </summary>
public sealed class LogUpload
{
    /// <summary>The server's largest log value, in characters of its JSON text; the same name as the server's setting.</summary>
    public const string MaxLogBytesSetting = "max-log-bytes";
    public const int DefaultMaxLogBytes = 4 * 1024 * 1024;

    /// <summary>Room kept in each part for the server's measuring to differ a little from ours.</summary>
    const int Margin = 256;

    readonly ClientContext context;

    public LogUpload(ClientContext context) => this.context = context ?? throw new ArgumentNullException(nameof(context));

    public static LogUpload Of(ClientContext context) => context.GetOrCreate(() => new LogUpload(context));

    /// <summary>How long (frame clock) an upload may wait for the server before a new one may start; a frame the server cannot answer (over its frame limit) is never answered.</summary>
    public const double AnswerWait = 60;

    int attempt;
    double sentAt = double.NegativeInfinity;

    /// <summary>An upload is waiting for the server; another one would send the same entries twice.</summary>
    public bool Sending { get; private set; }

    public int MaxLogBytes =>
        int.TryParse(context.Settings.Get(MaxLogBytesSetting, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit > Margin * 2
            ? limit
            : DefaultMaxLogBytes;

    /// <summary>Raised on the main thread when an upload ends: true when every part was stored.</summary>
    public event Action<bool> Finished;

    /// <summary>Sends the entries held now; false when an upload is still waiting or there is nothing to send.</summary>
    public bool Send()
    {
        if (Sending && context.FrameClock.Time - sentAt < AnswerWait)
        {
            Log.Warning("The logs are still being sent; not sending them twice.");
            return false;
        }
        if (Sending) Log.Warning("The server never answered the last log upload; sending the logs again.");
        var entries = LogHandler.Instance.GetLogEntries();
        if (entries.Count == 0) return false;
        var parts = Split(entries.Select(LogHandler.FormatForUpload).ToList(), MaxLogBytes - Margin);
        Sending = true;
        sentAt = context.FrameClock.Time;
        var thisAttempt = ++attempt;
        Task[] writes;
        using (context.Enter())
        {
            var firebase = FirebaseManager.Of(context);
            writes = parts.Select((text, i) => firebase.SendLog(text, parts.Count == 1 ? "" : " part " + (i + 1) + " of " + parts.Count)).ToArray();
        }
        Task.WhenAll(writes).ContinueWithOnMainThread(context, task =>
        {
            if (thisAttempt == attempt) Sending = false;
            if (task.IsCompletedSuccessfully)
            {
                LogHandler.Instance.RemoveEntries(entries);
                Log.Info("Sent the logs: " + entries.Count + " entries in " + parts.Count + " part" + (parts.Count == 1 ? "" : "s") + ".");
                Finished?.Invoke(true);
                return;
            }
            var reason = task.IsCanceled ? "Task was canceled." : task.Exception?.InnerException?.Message ?? "unknown failure";
            Log.Error("Sending the logs failed; they are kept to be sent again: " + reason);
            Finished?.Invoke(false);
        });
        return true;
    }

    /// <summary>Characters the text takes as a JSON string, quotes and escapes included, as the server measures it.</summary>
    public static int JsonLength(string text) => JsonConvert.ToString(text).Length;

    /// <summary>
    /// The entries joined into as few parts as fit the limit, in order; an entry that alone is
    /// over the limit is cut to fit, ending in a note of the characters cut.
    /// </summary>
    public static List<string> Split(IReadOnlyList<string> entries, int limit)
    {
        var parts = new List<string>();
        var current = new System.Text.StringBuilder();
        var currentLength = 2;
        foreach (var raw in entries)
        {
            var entry = JsonLength(raw) <= limit ? raw : Cut(raw, limit);
            // Escapes depend only on the characters, so the lengths of the pieces add up.
            var length = JsonLength(entry) - 2;
            if (current.Length > 0 && currentLength + length > limit)
            {
                parts.Add(current.ToString());
                current.Clear();
                currentLength = 2;
            }
            current.Append(entry);
            currentLength += length;
        }
        if (current.Length > 0) parts.Add(current.ToString());
        return parts;
    }

    /// <summary>The longest start of the entry that fits the limit together with the note of what was cut.</summary>
    public static string Cut(string entry, int limit)
    {
        string With(int keep) => entry.Substring(0, keep) + CutNote(entry.Length - keep);
        int low = 0, high = entry.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (JsonLength(With(mid)) <= limit) low = mid;
            else high = mid - 1;
        }
        // Never split a surrogate pair.
        if (low > 0 && char.IsHighSurrogate(entry[low - 1])) low--;
        return With(low);
    }

    public static string CutNote(int cut) =>
        "… [" + cut.ToString(CultureInfo.InvariantCulture) + " characters of this entry were cut to fit the server's log limit]||||";
}
