using Orvandel.Engine;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// Collects the log messages written while it lives and keeps them off the console. Only messages logged from the
/// capturing test's own flow of execution are kept: tests run in parallel and share the one static log, so a capture
/// that listened to everything would pick up other tests' messages.
/// </summary>
sealed class LogCapture : IDisposable
{
    static readonly AsyncLocal<LogCapture?> innermost = new();

    readonly Action<LogEntry>? previousSink;
    readonly LogCapture? outer;
    readonly List<LogEntry> entries = [];

    public LogCapture()
    {
        previousSink = Log.Sink;
        Log.Sink = null;
        outer = innermost.Value;
        innermost.Value = this;
        Log.MessageLogged += OnLogged;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
                return [.. entries];
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Type >= LogType.Error).Select(e => e.Message);

    public string AllText => string.Join("\n", Entries.Select(e => e.Message));

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        if (innermost.Value == this)
            innermost.Value = outer;
        Log.Sink = previousSink;
    }

    void OnLogged(LogEntry entry)
    {
        for (var capture = innermost.Value; capture != null; capture = capture.outer)
        {
            if (capture != this)
                continue;

            lock (entries)
                entries.Add(entry);
            return;
        }
    }
}
