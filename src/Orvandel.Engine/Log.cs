namespace Orvandel.Engine;

/// <summary>Kinds of log message, in rising order of trouble.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}

/// <summary>One logged message as handed to the handlers.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string? StackTrace);

/// <summary>
/// The engine's log. Messages go to every handler added to <see cref="MessageLogged"/> and to the sink
/// (the console by default; tests and the host may replace it). Handlers run synchronously on the caller's thread;
/// a handler that throws is removed from the chain's effect for that message only and reported to the sink.
/// </summary>
public static class Log
{
    static readonly object sinkLock = new();

    /// <summary>Raised for every message, after the sink has written it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>Where messages are written; null writes nowhere.</summary>
    public static Action<LogEntry>? Sink { get; set; } = WriteToConsole;

    /// <summary>Lowest type written to the sink (handlers see every message).</summary>
    public static LogType SinkLevel { get; set; } = LogType.Log;

    public static void Info(string message) => Write(new LogEntry(LogType.Log, message, null));

    public static void Warning(string message) => Write(new LogEntry(LogType.Warning, message, null));

    public static void Error(string message) => Write(new LogEntry(LogType.Error, message, null));

    public static void Exception(Exception exception) =>
        Write(new LogEntry(LogType.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace));

    /// <summary>Logs an exception once, its message led by what was being done when it was thrown.</summary>
    public static void Exception(Exception exception, string context) =>
        Write(new LogEntry(LogType.Exception, $"{context}: {exception.GetType().FullName}: {exception.Message}", exception.StackTrace));

    /// <summary>Logs an assert message when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition)
            Write(new LogEntry(LogType.Assert, message, Environment.StackTrace));
    }

    public static void Write(LogEntry entry)
    {
        if (entry.Type >= SinkLevel)
        {
            lock (sinkLock)
                Sink?.Invoke(entry);
        }

        var handlers = MessageLogged;
        if (handlers == null)
            return;

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)handler)(entry);
            }
            catch (Exception e)
            {
                // A broken handler must not take the log down with it.
                lock (sinkLock)
                    Sink?.Invoke(new LogEntry(LogType.Exception, $"log handler failed: {e.Message}", e.StackTrace));
            }
        }
    }

    static void WriteToConsole(LogEntry entry)
    {
        var writer = entry.Type == LogType.Log ? Console.Out : Console.Error;
        writer.WriteLine(entry.Type == LogType.Log ? entry.Message : $"[{entry.Type}] {entry.Message}");
    }
}
