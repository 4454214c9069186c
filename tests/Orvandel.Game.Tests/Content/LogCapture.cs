using Orvandel.Engine;

namespace Orvandel.Game.Tests.Content;

/// <summary>Collects the log messages written while it lives and keeps them off the console.</summary>
sealed class LogCapture : IDisposable
{
    readonly Action<LogEntry>? previousSink;
    readonly List<LogEntry> entries = [];

    public LogCapture()
    {
        previousSink = Log.Sink;
        Log.Sink = null;
        Log.MessageLogged += OnLogged;
    }

    public IReadOnlyList<LogEntry> Entries => entries;

    public IEnumerable<string> Errors => entries.Where(e => e.Type >= LogType.Error).Select(e => e.Message);

    public string AllText => string.Join("\n", entries.Select(e => e.Message));

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        Log.Sink = previousSink;
    }

    void OnLogged(LogEntry entry) => entries.Add(entry);
}
