
using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace ZorvClient;

/// <summary>
/// Captures the log's errors, asserts and exceptions as crash reports: each new one (told apart by its stack
/// trace, or by its message when it has none) is written at once to the crash folder, then queued for the game
/// service; <see cref="SendQueued"/> (the main thread, each frame) sends what is queued. Every captured message is
/// counted, repeated ones included. Messages may arrive on any thread; a message logged while a report is being made
/// (by the report's own writing) is not captured again.
/// </summary>
public sealed class CrashCapture
{
    readonly object gate = new();
    readonly Dictionary<int, int> handled = [];
    readonly System.Collections.Concurrent.ConcurrentQueue<CrashReport> queue = new();
    readonly string? folder;
    readonly Func<CrashFacts> facts;
    readonly Func<DateTime> utcNow;
    [ThreadStatic] static bool capturing;
    bool enabled;
    int sequence;

    /// <param name="folder">Where reports are written; none keeps them in memory only.</param>
    public CrashCapture(string? folder, Func<CrashFacts> facts, Func<DateTime>? utcNow = null)
    {
        this.folder = folder;
        this.facts = facts ?? throw new ArgumentNullException(nameof(facts));
        this.utcNow = utcNow ?? (static () => GameClock.UtcNow);
    }

    /// <summary>Errors, asserts and exceptions seen since this capture was made.</summary>
    public int LogMessageCounter { get; private set; }

    /// <summary>Reports made since this capture was made.</summary>
    public int ReportCount { get; private set; }

    /// <summary>Reports waiting to be sent.</summary>
    public int QueuedCount => queue.Count;

    public string? Folder => folder;

    /// <summary>Told each new report once it is written and queued (on the thread that logged it).</summary>
    public event Action<CrashReport>? ReportMade;

    public void Enable()
    {
        if (enabled)
            return;
        enabled = true;
        Log.MessageLogged += Capture;
    }

    public void Disable()
    {
        if (!enabled)
            return;
        enabled = false;
        Log.MessageLogged -= Capture;
        lock (gate)
            handled.Clear();
    }

    /// <summary>Queues the reports of earlier runs that never reached the service.</summary>
    public int QueueUnsent()
    {
        if (folder == null)
            return 0;
        var unsent = CrashReports.Unsent(folder);
        foreach (var report in unsent)
            queue.Enqueue(report);
        return unsent.Count;
    }

    public void Capture(LogEntry entry)
    {
        if (entry.Type is not (LogType.Error or LogType.Assert or LogType.Exception) || capturing)
            return;
        capturing = true;
        try
        {
            CrashReport? report = null;
            lock (gate)
            {
                LogMessageCounter++;
                int key = CrashReports.ReportKey(entry.Message, entry.StackTrace);
                handled[key] = handled.TryGetValue(key, out var seen) ? seen + 1 : 1;
                if (handled[key] == 1)
                    report = Make(entry, key);
            }

            if (report == null)
                return;
            if (folder != null)
                CrashReports.Write(folder, report);
            queue.Enqueue(report);
            ReportMade?.Invoke(report);
        }
        finally
        {
            capturing = false;
        }
    }

    /// <summary>Sends every queued report with <paramref name="send"/>; a report the service kept is marked sent.</summary>
    public int SendQueued(Action<CrashReport, Action<bool>> send)
    {
        int sent = 0;
        while (queue.TryDequeue(out var report))
        {
            var name = report.Name;
            send(report, kept =>
            {
                if (kept && folder != null)
                    CrashReports.MarkSent(folder, name);
            });
            sent++;
        }

        return sent;
    }

    CrashReport Make(LogEntry entry, int key)
    {
        var now = utcNow();
        var f = facts();
        var logType = entry.Type.ToString();
        var name = string.Create(CultureInfo.InvariantCulture, $"{now:yyyyMMdd-HHmmss}-{++sequence:D3}-{(uint)key:x8}");
        ReportCount++;
        return new CrashReport(name, logType, key,
            CrashReports.CrashLog(f, key, now, entry.Message, entry.StackTrace),
            CrashReports.Description(f, logType, Breadcrumbs.Store.Value.TakeLast(6), LogMessageCounter));
    }
}

/// <summary>
/// The crash capture's place in the global components: each frame it sends the queued crash reports to the game
/// service once the player is signed in (reports made before that wait, and those of earlier runs go at the start).
/// </summary>
public sealed class CrashReportingTelemetryComponent : IGameComponent
{
    public void Create() => GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;

    public void Destroy() => GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

    void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        if (ServicesHooks.Capture.Value is { QueuedCount: > 0 } capture && BackendHooks.IsDeviceAuthenticated.Value())
            capture.SendQueued(ServicesHooks.SendCrashReport.Value);
    }
}
