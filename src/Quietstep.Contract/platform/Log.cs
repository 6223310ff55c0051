using System.Diagnostics;

namespace Quietstep.Platform;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One logged message, as the process-wide log hook receives it.</summary>
public sealed record LogMessage(LogType Type, string Text, string StackTrace, string? Client);

/// <summary>A client that keeps the log lines written while it is current.</summary>
public interface ILogOwner
{
    string Name { get; }
    LogRecorder Logs { get; }
}

/// <summary>
/// The application's log. Every message from any thread reaches <see cref="MessageLogged"/>
/// (the log capture listens there) and the recorder of the client that was current.
/// </summary>
public static class Log
{
    /// <summary>Process-wide hook; handlers may run on any thread.</summary>
    public static event Action<LogMessage>? MessageLogged;

    /// <summary>
    /// The client current on the writing thread, if any. The game's client context answers it; a
    /// process with no clients (the party server alone) leaves it unset and its lines belong to none.
    /// </summary>
    public static Func<ILogOwner?>? CurrentOwner { get; set; }

    /// <summary>Also write each message to standard error (the desktop and server turn this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string? text) => Write(LogType.Info, text);
    public static void Warning(string? text) => Write(LogType.Warning, text);
    public static void Error(string? text) => Write(LogType.Error, text);
    public static void Exception(Exception e) => Write(LogType.Exception, e.GetType().FullName + ": " + e.Message, e.StackTrace ?? "");

    static void Write(LogType type, string? text, string? stackTrace = null)
    {
        stackTrace ??= new StackTrace(2, false).ToString();
        var client = CurrentOwner?.Invoke();
        var message = new LogMessage(type, text ?? "", stackTrace, client?.Name);
        client?.Logs.Add(message);
        if (EchoToConsole)
            Console.Error.WriteLine((client != null ? "[" + client.Name + "] " : "") + type + ": " + text);
        MessageLogged?.Invoke(message);
    }
}

/// <summary>The log lines of one client, kept in order.</summary>
public sealed class LogRecorder
{
    // Bounded so a client that runs for days keeps only its recent lines here.
    const int Capacity = 20000;
    readonly List<LogMessage> messages = new();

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
