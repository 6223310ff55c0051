using System.Diagnostics;

namespace Quietstep.Platform;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One logged message, as the process-wide log hook receives it: the recorder it went to (if any) and that recorder's time.</summary>
public sealed record LogMessage(LogType Type, string Text, string StackTrace, string? Client, DateTime UtcTime);

/// <summary>
/// The application's log. Every message from any thread reaches <see cref="MessageLogged"/>
/// (the log capture listens there), and the recorder that was entered on the writing flow
/// (a client enters its own with its frame) keeps a copy.
/// </summary>
public static class Log
{
    static readonly AsyncLocal<LogRecorder?> recorder = new();

    // What RecordInto(null) enters, so that "none" also overrides the flow's ambient recorder.
    static readonly LogRecorder nowhere = new("");

    /// <summary>
    /// The recorder of what the flow has entered when no recorder was entered explicitly (the
    /// client contexts answer their current client's), so entering a client costs one flow value, not two.
    /// </summary>
    public static Func<LogRecorder?>? AmbientRecorder { get; set; }

    /// <summary>Whether a recorder (or none) was entered explicitly on this flow, which then wins over the ambient one.</summary>
    public static bool RecordingExplicitly => recorder.Value != null;

    /// <summary>Process-wide hook; handlers may run on any thread.</summary>
    public static event Action<LogMessage>? MessageLogged;

    /// <summary>
    /// Lines written on this flow (and on tasks and threads it starts) until the scope is
    /// disposed also go to the recorder; null sends them to none.
    /// </summary>
    public static RecorderScope RecordInto(LogRecorder? into)
    {
        var previous = recorder.Value;
        recorder.Value = into ?? nowhere;
        return new RecorderScope(previous);
    }

    /// <summary>Also write each message to standard error (the desktop and server turn this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string? text) => Write(LogType.Info, text);
    public static void Warning(string? text) => Write(LogType.Warning, text);
    public static void Error(string? text) => Write(LogType.Error, text);
    public static void Exception(Exception e) => Write(LogType.Exception, e.GetType().FullName + ": " + e.Message, e.StackTrace ?? "");

    static void Write(LogType type, string? text, string? stackTrace = null)
    {
        stackTrace ??= new StackTrace(2, false).ToString();
        var into = recorder.Value ?? AmbientRecorder?.Invoke();
        if (into == nowhere) into = null;
        var message = new LogMessage(type, text ?? "", stackTrace, into?.Name, into?.UtcNow() ?? DateTime.UtcNow);
        into?.Add(message);
        if (EchoToConsole)
            Console.Error.WriteLine((into != null ? "[" + into.Name + "] " : "") + type + ": " + text);
        MessageLogged?.Invoke(message);
    }

    public readonly struct RecorderScope : IDisposable
    {
        readonly LogRecorder? previous;
        internal RecorderScope(LogRecorder? previous) => this.previous = previous;
        public void Dispose() => recorder.Value = previous;
    }
}

/// <summary>The log lines of one client, kept in order.</summary>
public sealed class LogRecorder
{
    // Bounded so a client that runs for days keeps only its recent lines here.
    const int Capacity = 20000;
    readonly List<LogMessage> messages = new();
    readonly Func<DateTime> utcNow;

    /// <param name="utcNow">The owner's clock, for the time of each line; the system's when not given.</param>
    public LogRecorder(string name, Func<DateTime>? utcNow = null)
    {
        Name = name;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The owner's name, as the lines written into this recorder carry it.</summary>
    public string Name { get; }

    internal DateTime UtcNow() => utcNow();

    internal void Add(LogMessage message)
    {
        lock (messages)
        {
            if (messages.Count >= Capacity) messages.RemoveRange(0, Capacity / 10);
            messages.Add(message);
        }
    }

    public IReadOnlyList<LogMessage> Snapshot()
    {
        lock (messages) return messages.ToArray();
    }

    public bool Contains(string text) => Snapshot().Any(m => m.Text == text);

    public bool Contains(LogType type, string text) => Snapshot().Any(m => m.Type == type && m.Text == text);

    public void Clear()
    {
        lock (messages) messages.Clear();
    }
}
